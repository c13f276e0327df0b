using Corvane.Engine;
using Raylib_cs;

namespace Corvane.Desktop.Rendering;

/// <summary>
/// Shows the video that is playing (the last one started) over the whole window, on black bars where
/// the window's shape differs from the clip's. The frame's texture is uploaded only when the frame changes, and let go
/// once no video plays.
/// </summary>
internal sealed class VideoOverlay : IDisposable
{
    private Texture2D _texture;
    private UiPicture? _picture;
    private int _version = -1;

    public void Draw(GameEngine engine, int width, int height, DrawStats stats)
    {
        var playing = engine.Rendering.Videos.Items;
        if (playing.Length == 0 || playing[^1].Frame is not { } frame)
        {
            // A window-sized texture and the clip's last picture are not kept for the rest of the game.
            if (playing.Length == 0) Release();
            return;
        }
        Upload(frame);
        var scale = MathF.Min((float)width / frame.Width, (float)height / frame.Height);
        var w = frame.Width * scale;
        var h = frame.Height * scale;
        Raylib.DrawRectangle(0, 0, width, height, Raylib_cs.Color.Black);
        Raylib.DrawTexturePro(_texture, new Rectangle(0, 0, frame.Width, frame.Height),
            new Rectangle((width - w) * 0.5f, (height - h) * 0.5f, w, h), System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        stats.Add(2, 4);
    }

    private void Upload(UiPicture frame)
    {
        if (!ReferenceEquals(frame, _picture) || _texture.Width != frame.Width || _texture.Height != frame.Height)
        {
            if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
            var img = Raylib.GenImageColor(frame.Width, frame.Height, Raylib_cs.Color.Black);
            _texture = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
            _picture = frame;
            _version = -1;
        }
        if (_version == frame.Version) return;
        Raylib.UpdateTexture(_texture, frame.Pixels);
        _version = frame.Version;
    }

    private void Release()
    {
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
        _texture = default;
        _picture = null;
        _version = -1;
    }

    public void Dispose() => Release();
}
