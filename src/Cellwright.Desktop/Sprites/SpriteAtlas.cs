using System.Numerics;
using Cellwright.Sprites;
using Raylib_cs;

namespace Cellwright.Desktop.Sprites;

/// <summary>The baked sprite atlas on the GPU, with drawing by sprite id.</summary>
public sealed class SpriteAtlas : IDisposable
{
    private readonly Dictionary<string, SpriteRect> sprites;

    // GL_TEXTURE_MIN_FILTER and GL_LINEAR_MIPMAP_NEAREST.
    private const int TextureMinFilter = 0x2801, LinearMipNearest = 0x2701;

    public Texture2D Texture { get; }

    public IReadOnlyDictionary<string, SpriteRect> Sprites => sprites;

    private SpriteAtlas(Texture2D texture, Dictionary<string, SpriteRect> sprites)
    {
        Texture = texture;
        this.sprites = sprites;
    }

    /// <summary>Uploads a baked atlas (needs an open window), with mipmaps for sprites drawn small.</summary>
    public static unsafe SpriteAtlas Upload(AtlasImage baked)
    {
        Texture2D texture;
        if (baked.Levels.Length > 0)
        {
            // The levels made with the atlas go up as they are, straight from the baked pixels.
            int levels = MipChain.Levels(baked.Width, baked.Height);
            uint id;
            fixed (byte* pixels = baked.Levels)
                id = Rlgl.LoadTexture(pixels, baked.Width, baked.Height, PixelFormat.UncompressedR8G8B8A8, levels);
            texture = new Texture2D { Id = id, Width = baked.Width, Height = baked.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        else
        {
            void* data = Raylib.MemAlloc((uint)baked.Rgba.Length);
            baked.Rgba.CopyTo(new Span<byte>(data, baked.Rgba.Length));
            var image = new Image { Data = data, Width = baked.Width, Height = baked.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.GenTextureMipmaps(ref texture);
        }
        // Mipmaps for what is drawn small (sparks, icons), sampled bilinearly from the nearest level:
        // no blend of two levels per pixel as trilinear filtering does.
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Rlgl.TextureParameters(texture.Id, TextureMinFilter, LinearMipNearest);
        // Each bake makes its own table, so the atlas keeps it as it is.
        var sprites = baked.Sprites as Dictionary<string, SpriteRect> ?? new Dictionary<string, SpriteRect>(baked.Sprites);
        return new SpriteAtlas(texture, sprites);
    }

    public bool Contains(string id) => sprites.ContainsKey(id);

    public Rectangle Source(string id)
    {
        var r = Get(id);
        return new Rectangle(r.X, r.Y, r.Width, r.Height);
    }

    /// <summary>Draws a sprite stretched over <paramref name="dest"/>, rotated about its centre (degrees).</summary>
    public void Draw(string id, Rectangle dest, Color tint, float rotation = 0)
    {
        var centred = new Rectangle(dest.X + dest.Width / 2, dest.Y + dest.Height / 2, dest.Width, dest.Height);
        Raylib.DrawTexturePro(Texture, Source(id), centred, new Vector2(dest.Width / 2, dest.Height / 2), rotation, tint);
    }

    /// <summary>Draws a 9-slice sprite: corners keep their size, edges and middle stretch.</summary>
    public void DrawSliced(string id, Rectangle dest, Color tint)
    {
        var r = Get(id);
        if (!r.IsNineSlice)
        {
            Draw(id, dest, tint);
            return;
        }
        var info = new NPatchInfo
        {
            Source = new Rectangle(r.X, r.Y, r.Width, r.Height),
            Left = r.Left,
            Top = r.Top,
            Right = r.Right,
            Bottom = r.Bottom,
            Layout = NPatchLayout.NinePatch,
        };
        Raylib.DrawTextureNPatch(Texture, info, dest, Vector2.Zero, 0, tint);
    }

    private SpriteRect Get(string id) =>
        sprites.TryGetValue(id, out var r) ? r : throw new KeyNotFoundException($"No sprite '{id}' in the atlas");

    public void Dispose() => Raylib.UnloadTexture(Texture);
}
