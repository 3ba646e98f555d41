namespace Kavro.Engine;

/// <summary>One asset listed in a bundle: its name, its kind ("prefab", "texture", "text", "bytes", "audio", "timeline", ...) and its entry in the archive.</summary>
public sealed record BundleAssetEntry(string Name, string Type, string Path);
