using Raylib_cs;

// The launch bench's reference: a bare Raylib-cs program that opens the game's window (same size and
// hints, made hidden and then shown as the game does) and draws one frame, then says so and quits.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
Raylib.InitWindow(540, 960, "PoleRunner");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("No window (is DISPLAY set? run under Xvfb)");
    return 1;
}

Raylib.ClearWindowState(ConfigFlags.HiddenWindow);

Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(140, 190, 240, 255));
Raylib.DrawText("PoleRunner", 20, 20, 40, new Color(255, 255, 255, 255));
Raylib.EndDrawing();
Console.WriteLine("First frame drawn");
Raylib.CloseWindow();
return 0;
