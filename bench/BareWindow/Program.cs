using System.Numerics;
using Raylib_cs;

// As little as a raylib program can do and still show a lit frame: the floor for the game's start-up time.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
Raylib.InitWindow(1280, 720, "bare window");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("no window (is DISPLAY set?)");
    return 1;
}
var camera = new Camera3D(new Vector3(3, 3, 3), Vector3.Zero, Vector3.UnitY, 45, CameraProjection.Perspective);
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.SkyBlue);
Raylib.BeginMode3D(camera);
Raylib.DrawCube(Vector3.Zero, 1, 1, 1, Color.Red);
Raylib.EndMode3D();
Raylib.EndDrawing();
Raylib.CloseWindow();
return 0;
