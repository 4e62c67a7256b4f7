using Raylib_cs;

// A bare Raylib-cs window of the client's size that clears and presents each frame at 60 fps,
// for the given number of seconds: what the windowed memory report compares the client with.
int width = 1280, height = 720;
double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 10;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(width, height, "bare window");
Raylib.SetTargetFPS(60);
var clock = System.Diagnostics.Stopwatch.StartNew();
while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < seconds)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(30, 40, 60, 255));
    Raylib.EndDrawing();
}
Raylib.CloseWindow();
