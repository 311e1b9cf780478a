/*
 * Runs the local game server from the command line until Ctrl+C. Main fills the options from
 * defaults and arguments, loads the tables and then the platform key into them, and only then
 * builds and starts the GameServer. Each stage reports its expected failures on standard error and
 * ends the process: exit code 2 for a bad command line, 1 for content, key, state or port trouble,
 * 0 after a normal stop.
 */
using System.Globalization;

namespace LocalServer;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // Defaults come first and the arguments overwrite them, so an option given twice keeps its
        // last value.
        var options = new GameServerOptions
        {
            HttpPort = 5000,
            TcpPort = 8081,
            StatePath = DefaultStatePath(),
            Log = text => Console.WriteLine(DateTime.Now.ToString("HH:mm:ss ", CultureInfo.InvariantCulture) + text),
        };
        // Stays null without --tables, and GameContent.Open is then called with null.
        string? tablesDir = null;
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                // Steps the loop's own index past the value it returns. For "--tcp-port 9000" it
                // moves i from 0 to 1, and the loop's i++ then goes on to 2. With nothing left, i
                // is unchanged and the message names the option itself.
                string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
                switch (args[i])
                {
                    case "--http-port":
                        // Digits only: a sign or a space raises FormatException, and a number too
                        // big for an int raises OverflowException; both are caught below.
                        options.HttpPort = int.Parse(Value(), NumberStyles.None, CultureInfo.InvariantCulture);
                        break;
                    case "--tcp-port":
                        options.TcpPort = int.Parse(Value(), NumberStyles.None, CultureInfo.InvariantCulture);
                        break;
                    case "--state":
                        options.StatePath = Value();
                        break;
                    case "--tables":
                        tablesDir = Value();
                        break;
                    case "--version":
                        options.MajorVersion = Value();
                        break;
                    case "--downtime":
                        options.Downtime = true;
                        break;
                    default:
                        Console.Error.WriteLine("usage: LocalServer [--http-port N] [--tcp-port N] [--state FILE] [--tables DATATABLE_DIR] [--version V] [--downtime]");
                        return 2;
                }
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        // Held until Main returns, since the tables are read through content.Read.
        using var content = GameContent.Open(tablesDir);
        if (content.Problem is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }
        try
        {
            options.Log!("game content: " + content.Where);
            options.Tables = StarterTablesLoader.FromSource(content.Read, options.Log);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or HotFix.ExcelTable.TableFormatException)
        {
            Console.Error.WriteLine("cannot read the tables: " + e.Message);
            return 1;
        }

        GameServer server;
        try
        {
            // The key file lives beside the state file. GetFullPath comes first because a bare
            // name such as "state.json" has no directory part to combine with.
            options.PlatformKey = HotFix.PlatformTokens.LoadOrCreateKey(
                Path.Combine(Path.GetDirectoryName(Path.GetFullPath(options.StatePath!))!, HotFix.PlatformTokens.KeyFileName));
        }
        catch (StateFileInUseException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine("cannot read the platform key: " + e.Message);
            return 1;
        }
        try
        {
            server = new GameServer(options);
        }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine("cannot read the tables: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("cannot read the state file: " + e.Message);
            return 1;
        }
        try
        {
            server.Start();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Console.Error.WriteLine("cannot listen: " + e.Message);
            return 1;
        }
        var done = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Keeps the runtime from ending the process at once, so that StopAsync below can still
            // run.
            e.Cancel = true;
            // TrySetResult, because a second Ctrl+C would make SetResult throw.
            done.TrySetResult();
        };
        Console.WriteLine($"state file: {options.StatePath}; Ctrl+C stops");
        await done.Task;
        await server.StopAsync();
        return 0;
    }

    public static string DefaultStatePath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        // GetFolderPath gives an empty string when the system has no such folder; the path is then
        // built under the user's home, such as /home/u/.local/share/Hall/server-state.json.
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(root, "Hall", "server-state.json");
    }
}
