/*
 * Builds the server and runs it until it stops, which gives exit code 0. Options that fail
 * validation give 2 and an unreachable store gives 3, each with its message on standard error;
 * other exceptions are not caught here.
 */
using Orvalith.Server.Hosting;

namespace Orvalith.Server;

/// <summary>The standalone game server: <c>dotnet run --project src/Orvalith.Server -- --urls http://127.0.0.1:PORT --data-dir DIR</c>.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        try
        {
            var app = await ServerSetup.BuildAsync(args);
            await app.RunAsync();
            return 0;
        }
        catch (Microsoft.Extensions.Options.OptionsValidationException e)
        {
            await Console.Error.WriteLineAsync("orvalith-server: " + string.Join(" ", e.Failures));
            return 2;
        }
        catch (Storage.StoreUnavailableException e)
        {
            await Console.Error.WriteLineAsync("orvalith-server: " + e.Message);
            return 3;
        }
    }
}
