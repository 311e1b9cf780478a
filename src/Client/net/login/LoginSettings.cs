using System.Globalization;

namespace HotFix.Config;

/// <summary>
/// Settings of the build that must not be compiled in (credentials), and the command-line
/// overrides of the server's address and ports (for tests and for another server).
/// </summary>
public static class LoginSettings
{
    /// <summary>Account and password of the e-mail login; from the environment, empty by default.</summary>
    public static string EmailAccount { get; set; } = Environment.GetEnvironmentVariable("HALL_EMAIL_ACCOUNT") ?? "";

    public static string EmailPassword { get; set; } = Environment.GetEnvironmentVariable("HALL_EMAIL_PASSWORD") ?? "";

    /// <summary>
    /// Applies "--server HOST", "--http-port N" and "--tcp-port N"; returns the arguments it did not use.
    /// A bad port is refused with a clear message rather than ignored.
    /// </summary>
    public static List<string> ApplyCommandLine(IReadOnlyList<string> args)
    {
        var rest = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count)
                {
                    throw new ArgumentException(arg + " needs a value");
                }
                return args[++i];
            }
            switch (arg)
            {
                case "--server":
                    var host = Value();
                    if (string.IsNullOrWhiteSpace(host))
                    {
                        throw new ArgumentException("--server needs a host name");
                    }
                    Platform.NetworkAddress = host;
                    break;
                case "--http-port":
                    Platform.WebAPI_Port = ParsePort(arg, Value());
                    break;
                case "--tcp-port":
                    Platform.GameServer_Port = ParsePort(arg, Value());
                    break;
                default:
                    rest.Add(arg);
                    break;
            }
        }
        return rest;
    }

    private static int ParsePort(string option, string text)
    {
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and < 65536)
        {
            return port;
        }
        throw new ArgumentException($"{option}: not a port number: {text}");
    }
}
