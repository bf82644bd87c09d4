using Raylib_cs;

// The floor for a warm start: open a window of the shell's size with the shell's window flags,
// draw one frame and leave. The line on standard output marks the end of that first frame.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(960, 600, "Minimal window");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("minimal-window: the window could not be opened");
    return 1;
}
Raylib.SetTargetFPS(60);
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(18, 24, 38, 255));
Raylib.DrawText("first frame", 20, 20, 20, Color.RayWhite);
Raylib.EndDrawing();
Console.WriteLine("first frame drawn");
Raylib.CloseWindow();
return 0;
