using System.Diagnostics;
using Raylib_cs;

// Opens a 1280 x 720 window, draws one frame with a line of text, and prints the clock reading after it is shown
// on standard error ("first frame TICKS", Stopwatch ticks), which the hall benchmark's start-up run compares with the hall's.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(1280, 720, "raylib-cs first frame");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.DarkBlue);
Raylib.DrawText("first frame", 40, 40, 40, Color.White);
Raylib.EndDrawing();
Console.Error.WriteLine($"first frame {Stopwatch.GetTimestamp()}");
Raylib.CloseWindow();
