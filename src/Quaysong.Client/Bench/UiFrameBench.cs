using Quaysong.Client.Options;

namespace Quaysong.Client.Bench;

public static class UiFrameBench
{
    public static int Run(ClientOptions options) => 0;
}
