using Raylib_cs;

// "window": open a resizable 540 × 960 window, draw one text, close; anything else: print one line.
if (args.Length > 0 && args[0] == "window")
{
    Raylib.SetTraceLogLevel(TraceLogLevel.None);
    // The program's window hints, so both open the same kind of window.
    Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
    Raylib.InitWindow(540, 960, "floor");
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.White);
    Raylib.DrawText("floor", 20, 20, 30, Color.Black);
    Raylib.EndDrawing();
    Raylib.CloseWindow();
}
else Console.WriteLine("floor");
