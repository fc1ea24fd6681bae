using Raylib_cs;

// Opens a 1136x640 window, draws one texture (the PNG named on the command line, or a generated
// one), prints "first frame" once the first frame is shown, then waits for events like the game.
var texturePath = args.Length > 0 ? args[0] : null;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
Raylib.InitWindow(1136, 640, "Bare window");
Raylib.SetTargetFPS(60);
Texture2D texture;
if (texturePath != null && File.Exists(texturePath))
{
    texture = Raylib.LoadTexture(texturePath);
}
else
{
    var image = Raylib.GenImageChecked(512, 512, 32, 32, Color.DarkGreen, Color.Green);
    texture = Raylib.LoadTextureFromImage(image);
    Raylib.UnloadImage(image);
}
int frame = 0;
while (!Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height),
        new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), System.Numerics.Vector2.Zero, 0, Color.White);
    Raylib.EndDrawing();
    if (++frame == 1) Console.WriteLine("first frame");
    if (frame == 12) Raylib.EnableEventWaiting();
}
Raylib.UnloadTexture(texture);
Raylib.CloseWindow();
