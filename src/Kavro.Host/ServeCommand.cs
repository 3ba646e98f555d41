/*
 * Builds the serve command; its action runs in a fixed order: check the folder, start the server,
 * print the address, wait, dispose. A folder that is refused or a server that cannot start ends
 * the run with one line on the error writer and ExitCodes.BadInput, before anything is printed to
 * output. Once the server is up, both its own shutdown and cancellation lead to ExitCodes.Ok.
 */
using System.CommandLine;

namespace Kavro.Host;

/// <summary><c>kavro serve --root DIR [--port N]</c>: the API and content servers on 127.0.0.1 from one folder, until stopped.</summary>
public static class ServeCommand
{
    public static Command Create(TextWriter output, TextWriter error)
    {
        var root = new Option<string>("--root") { Description = "Folder to serve: content files at their paths, API answers from its api/ folder", Required = true }
            .RefuseBlank("the folder to serve");
        var port = new Option<int>("--port")
        {
            Description = "Port on 127.0.0.1 (0 picks a free one)",
            DefaultValueFactory = _ => 8000,
            CustomParser = r => CommandLineValues.ParseWhole(r, "--port", 0, 65535),
        };
        var command = new Command("serve", "Serve a folder as the API and content servers on 127.0.0.1, printing each request");
        command.Options.Add(root);
        command.Options.Add(port);
        command.SetAction(async (parse, cancel) =>
        {
            var folder = parse.GetValue(root)!;
            var portValue = parse.GetValue(port);
            // A non-null result is the reason the folder is refused, printed as is; checking first
            // means no port is opened for a bad folder.
            if (HostFiles.NotAFolder(folder) is { } notAFolder)
            {
                await error.WriteLineAsync("kavro serve: --root " + folder + ": " + notAFolder);
                return ExitCodes.BadInput;
            }

            // Declared outside the try so that it outlives it: the catch returns, so past this
            // block the server has started.
            ContentServer server;
            try
            {
                // The synchronized wrapper keeps request lines written from several threads from
                // mixing.
                server = await ContentServer.StartAsync(folder, portValue, TextWriter.Synchronized(output));
            }
            catch (Exception ex) when (ex is IOException or InvalidOperationException)
            {
                await error.WriteLineAsync("kavro serve: cannot listen on 127.0.0.1:" + portValue + ": " + ListenFailure(ex));
                return ExitCodes.BadInput;
            }

            await using (server)
            {
                // The address comes from the server, since portValue is still 0 when --port 0 was
                // given.
                await output.WriteLineAsync("serving " + Path.GetFullPath(folder) + " at " + server.BaseAddress);
                await output.FlushAsync(cancel);
                try
                {
                    // Cancelling ends only this wait; leaving the await using block is what
                    // disposes the server.
                    await server.WaitForShutdownAsync().WaitAsync(cancel);
                }
                catch (OperationCanceledException)
                {
                    // Stopped from the outside: a normal end.
                }
            }

            return ExitCodes.Ok;
        });
        return command;
    }

    // The server's own sentence repeats the address the line names; a port taken says so plainly.
    private static string ListenFailure(Exception ex) =>
        ex is Microsoft.AspNetCore.Connections.AddressInUseException || ex.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException
            ? "the port is in use by another program (--port 0 picks a free one)"
            : ex.Message;
}
