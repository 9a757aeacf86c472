/*
 * Starts the host: Main swaps both console streams for guarded writers, runs Start, and restores
 * the saved writers even when Start throws. Start parses all arguments first, so a bad option
 * after --help still ends in the usage error. Otherwise it prints the help or hands over to
 * HostApp, and its result becomes the exit code.
 */
namespace Host;

public static class Program
{
    public static int Main(string[] args)
    {
        // The terminal's streams may refuse writes (a full disk): the app goes on, and says so at the end.
        var (savedOut, savedError) = (Console.Out, Console.Error);
        var output = new GuardedOutput(savedOut);
        Console.SetOut(output);
        Console.SetError(new GuardedOutput(savedError));
        try
        {
            return Start(args, output);
        }
        finally
        {
            Console.SetOut(savedOut);
            Console.SetError(savedError);
        }
    }

    private static int Start(string[] args, GuardedOutput output)
    {
        if (!HostOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine();
            Console.Error.Write(HostOptions.Usage());
            return HostApp.UsageExitCode;
        }

        if (options.ShowHelp)
        {
            output.Write(HostOptions.Usage());
            // A refused write is read from Failure here, so lost help text is reported on the
            // error stream.
            if (output.Failure is { } refused)
            {
                Console.Error.WriteLine($"The help could not be written ({refused}).");
                return HostApp.QuitUnsavedExitCode;
            }

            return 0;
        }

        return HostApp.Run(options, output, profileStart: true);
    }
}
