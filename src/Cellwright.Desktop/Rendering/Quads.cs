using Raylib_cs;

namespace Cellwright.Desktop.Rendering;

/// <summary>
/// Textured quads and triangles through raylib's batch, in the current transform's coordinates.
/// Texture coordinates are given in texels and divided by the texture size here.
/// </summary>
internal static class Quads
{
    /// <summary>
    /// While set, quads go into this digest instead of the batch (the digest-only pass of a frame). It belongs
    /// to the pass on the drawing thread, not to a world: a frame's pass may draw the ad's film world instead.
    /// </summary>
    [ThreadStatic]
    public static PictureDigest? DigestOnly;

    /// <summary>A quad from (x0, y0) to (x1, y1) showing the texels (u0, v0)–(u1, v1).</summary>
    public static void Quad(in Texture2D texture, float u0, float v0, float u1, float v1,
        float x0, float y0, float x1, float y1, Color c) =>
        Corners(texture, u0, v0, x0, y0, u0, v1, x0, y1, u1, v1, x1, y1, u1, v0, x1, y0, c);

    /// <summary>
    /// The same quad cut to the clip box (cx0, cy0)–(cx1, cy1), with the texture coordinates cut in
    /// proportion, so a fill shows the part of the picture it covers rather than a squashed whole.
    /// </summary>
    public static void ClippedQuad(in Texture2D texture, float u0, float v0, float u1, float v1,
        float x0, float y0, float x1, float y1, float cx0, float cy0, float cx1, float cy1, Color c)
    {
        float ax = MathF.Max(x0, cx0), bx = MathF.Min(x1, cx1);
        float ay = MathF.Max(y0, cy0), by = MathF.Min(y1, cy1);
        if (bx <= ax || by <= ay) return;
        float w = x1 - x0, h = y1 - y0;
        float su0 = u0 + (u1 - u0) * (ax - x0) / w, su1 = u0 + (u1 - u0) * (bx - x0) / w;
        float sv0 = v0 + (v1 - v0) * (ay - y0) / h, sv1 = v0 + (v1 - v0) * (by - y0) / h;
        Quad(texture, su0, sv0, su1, sv1, ax, ay, bx, by, c);
    }

    /// <summary>A textured triangle (sent as a quad whose last corner repeats the third).</summary>
    public static void Triangle(in Texture2D texture, float ua, float va, float xa, float ya,
        float ub, float vb, float xb, float yb, float uc, float vc, float xc, float yc, Color c) =>
        Corners(texture, ua, va, xa, ya, ub, vb, xb, yb, uc, vc, xc, yc, uc, vc, xc, yc, c);

    /// <summary>Sends four textured corners as one quad of the batch.</summary>
    private static void Corners(in Texture2D texture, float ua, float va, float xa, float ya,
        float ub, float vb, float xb, float yb, float uc, float vc, float xc, float yc,
        float ud, float vd, float xd, float yd, Color c)
    {
        if (DigestOnly is { } digest)
        {
            digest.Add(texture.Id);
            digest.Add(((ulong)c.R << 24) | ((ulong)c.G << 16) | ((ulong)c.B << 8) | c.A);
            digest.Add(ua); digest.Add(va); digest.Add(xa); digest.Add(ya);
            digest.Add(ub); digest.Add(vb); digest.Add(xb); digest.Add(yb);
            digest.Add(uc); digest.Add(vc); digest.Add(xc); digest.Add(yc);
            digest.Add(ud); digest.Add(vd); digest.Add(xd); digest.Add(yd);
            digest.AddPoint(xa, ya); digest.AddPoint(xb, yb); digest.AddPoint(xc, yc); digest.AddPoint(xd, yd);
            return;
        }
        float iw = 1f / texture.Width, ih = 1f / texture.Height;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(ua * iw, va * ih);
        Rlgl.Vertex2f(xa, ya);
        Rlgl.TexCoord2f(ub * iw, vb * ih);
        Rlgl.Vertex2f(xb, yb);
        Rlgl.TexCoord2f(uc * iw, vc * ih);
        Rlgl.Vertex2f(xc, yc);
        Rlgl.TexCoord2f(ud * iw, vd * ih);
        Rlgl.Vertex2f(xd, yd);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
