global using Kavro.Engine;
global using Kavro.Scenes;
global using Kavro.Shell;
global using Kavro.Startup;
global using Kavro.Files;
