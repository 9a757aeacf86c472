namespace Host;

public static class Program
{
    public static int Main(string[] args)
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
            Console.Out.Write(HostOptions.Usage());
            return 0;
        }

        return HostApp.Run(options, Console.Out, profileStart: true);
    }
}
