/*
 * Parses name and value pairs into relay settings, then runs a relay until the input ends. Parse
 * reports every bad option as null plus a reason, which Run prints with the usage line before
 * returning 2. With good options Run prints the ports, blocks on reading input while the relay's
 * own threads forward datagrams, and finally prints the counts.
 */
using System.Globalization;

namespace Gloomvale.Testing.Net;

/// <summary>The command form of <see cref="FaultyRelay"/>, so two game processes can talk through one.</summary>
public static class FaultyRelayCommand
{
    public const string Usage = "usage: faulty-relay --target PORT [--listen PORT] [--loss P] [--delay MS] [--jitter MS] [--duplicate P] [--seed N]";

    /// <summary>Reads the options; null (with the reason in <paramref name="error"/>) when they do not make sense.</summary>
    public static (int Target, int Listen, NetFaults Faults, int Seed)? Parse(IReadOnlyList<string> args, out string error)
    {
        int targetPort = 0, listen = 0, seed = 1;
        // Options left out keep these values; each "with" below makes a copy, so the shared preset
        // stays unchanged.
        var faults = NetFaults.Bad;
        error = string.Empty;
        try
        {
            for (int i = 0; i < args.Count; i++)
            {
                string name = args[i];
                if (i + 1 >= args.Count)
                {
                    error = name + " needs a value";
                    return null;
                }

                // Steps onto the value, so the loop's own increment lands on the next name: name
                // at 0, value at 1, next name at 2. A repeated option overwrites the earlier one.
                string value = args[++i];
                switch (name)
                {
                    case "--target": targetPort = Port(value); break;
                    case "--listen": listen = Port(value); break;
                    case "--seed": seed = int.Parse(value, CultureInfo.InvariantCulture); break;
                    case "--loss": faults = faults with { Loss = Number(value) }; break;
                    case "--delay": faults = faults with { DelayMs = Number(value) }; break;
                    case "--jitter": faults = faults with { JitterMs = Number(value) }; break;
                    case "--duplicate": faults = faults with { Duplicate = Number(value) }; break;
                    default:
                        error = "unknown option " + name;
                        return null;
                }
            }

            // Port refuses 0, so 0 here means the option was never given. A listen port left at 0
            // lets the relay pick a free one.
            if (targetPort == 0)
            {
                error = "--target is required";
                return null;
            }

            // Checked throws on an out-of-range value, so it has to run inside this try to become
            // an error text.
            return (targetPort, listen, faults.Checked(), seed);
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentOutOfRangeException)
        {
            error = e.Message;
            return null;
        }
    }

    private static int Port(string value)
    {
        int port = int.Parse(value, CultureInfo.InvariantCulture);
        return port is > 0 and < 65536 ? port : throw new ArgumentOutOfRangeException(nameof(value), port, "a port from 1 to 65535");
    }

    /// <summary>
    /// Float style allows no thousands separator, so "0,5" is refused instead of being read as 5.
    /// </summary>
    private static double Number(string value) => double.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>Runs the relay until <paramref name="input"/> ends; 0, or 2 for bad options.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextReader input)
    {
        if (Parse(args, out string error) is not { } options)
        {
            output.WriteLine(error);
            output.WriteLine(Usage);
            return 2;
        }

        using var relay = new FaultyRelay(options.Target, options.Faults, options.Seed, options.Listen);
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "relay 127.0.0.1:{0} -> 127.0.0.1:{1} ({2})", relay.Port, relay.TargetPort, options.Faults));
        // A process reading this output needs the port now, while the command goes on waiting.
        output.Flush();
        // Lines are discarded, even empty ones; only the end of input stops the loop.
        while (input.ReadLine() is not null)
        {
        }

        // Read before the relay is disposed; copies still held back are not counted as delivered.
        output.WriteLine(relay.Stats.ToString());
        return 0;
    }
}
