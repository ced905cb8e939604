using Raylib_cs;

// A window the client's size and flags, one frame with a line of text, then a line on stdout and out.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "first frame");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.DrawText("Ludo", 20, 20, 40, Color.White);
Raylib.EndDrawing();
Console.WriteLine("first-frame");
Raylib.CloseWindow();
