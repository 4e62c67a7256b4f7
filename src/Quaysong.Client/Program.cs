using Quaysong.Client.Bench;
using Quaysong.Client.Demo;
using Quaysong.Client.Hosting;
using Quaysong.Client.Options;

namespace Quaysong.Client;

public static class Program
{
    public static int Main(string[] args)
    {
        ClientOptions options;
        try { options = ClientOptionsParser.Parse(args); }
        catch (OptionsException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(ClientOptionsParser.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(ClientOptionsParser.Usage);
            return 0;
        }
        try
        {
            if (options.BenchUi) return UiFrameBench.Run(options);
            return ClientApp.Run(options, new DemoScene());
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"quaysong: {e.Message}");
            return 1;
        }
    }
}
