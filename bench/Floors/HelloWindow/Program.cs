using Raylib_cs;

// Opens a window of the game's size, draws one frame with a line of text, and closes.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "hello");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.DrawText("hello", 20, 20, 20, Color.White);
Raylib.EndDrawing();
Raylib.CloseWindow();
