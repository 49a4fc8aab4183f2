using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace LabFisika.Desktop;

/// <summary>
/// Collects shapes and glyphs as quads in draw order and draws each run of them with one call, so
/// a frame costs a handful of draw calls however many shapes it has. A shape's quad carries the
/// shape in its own pixel coordinates and the shape shader turns the signed distance to its edge
/// into the covered part of each pixel: smooth edges without multisampling. Glyph quads go to a
/// shader of their own that samples the font atlas; a batch holds one atlas, so a different one,
/// or a shape after a glyph, starts a new draw call.
/// </summary>
public sealed unsafe class ShapeBatch : IDisposable
{
    // Quads per draw call at most: four vertices each, numbered by 16-bit indices.
    private const int MaxQuads = 8192;
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private const int GlUnsignedShort = 0x1403;
    private const int GlTriangles = 0x0004;
    private const int GlArrayBuffer = 0x8892;
    private const int GlStreamDraw = 0x88E0;

    // Shapes' pixels get partly covered up to half a pixel outside their edge; one pixel of margin holds them.
    private const float Margin = 1f;

    private const string VertexShader = """
        #version 330
        layout(location = 0) in vec2 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec4 vertexShape;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 4) in vec4 vertexEdge;
        uniform mat4 mvp;
        out vec2 local;
        out vec4 shape;
        out vec4 tint;
        out vec4 edge;
        void main()
        {
            local = vertexTexCoord;
            shape = vertexShape;
            tint = vertexColor;
            edge = vertexEdge;
            // Flat 2D: the depth Raylib's projection gives z = 0 lies on its near plane, so keep z in the middle.
            vec4 p = mvp * vec4(vertexPosition, 0.0, 1.0);
            gl_Position = vec4(p.xy, 0.0, p.w);
        }
        """;

    // shape = (half width, half height, corner radius, outline width). Distances are in pixels.
    // tint fills the shape, edge colours the outline band over it; one quad doing both keeps the
    // outline's outer edge from showing a rim of the fill, as two separately smoothed shapes would.
    // Shapes and glyphs have a shader each: a software driver runs both sides of a branch that
    // differs between neighbouring pixels, so one shader for both sampled the atlas for every
    // shape's pixel too (about a fifth of a patched frame's rasterising).
    private const string ShapeShader = """
        #version 330
        in vec2 local;
        in vec4 shape;
        in vec4 tint;
        in vec4 edge;
        out vec4 finalColor;
        void main()
        {
            vec2 q = abs(local) - shape.xy + shape.z;
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - shape.z;
            float outer = clamp(0.5 - d, 0.0, 1.0);
            float inner = clamp(0.5 - d - shape.w, 0.0, 1.0);
            vec3 band = edge.rgb * edge.a + tint.rgb * (tint.a * (1.0 - edge.a));
            float bandAlpha = edge.a + tint.a * (1.0 - edge.a);
            vec3 colour = tint.rgb * (tint.a * inner) + band * (outer - inner);
            float alpha = tint.a * inner + bandAlpha * (outer - inner);
            finalColor = alpha > 0.0 ? vec4(colour / alpha, alpha) : vec4(0.0);
        }
        """;

    // A glyph's local coordinates are atlas texture coordinates; shape.w is -2 for an atlas that
    // holds coverage in its one channel, -1 for one of white and alpha.
    private const string GlyphShader = """
        #version 330
        in vec2 local;
        in vec4 shape;
        in vec4 tint;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, local);
            finalColor = shape.w < -1.5 ? vec4(tint.rgb, tint.a * texel.r) : texel * tint;
        }
        """;

    private static readonly Vector4 s_glyph = new(0, 0, 0, -1);

    // A glyph from a one-channel atlas, whose red channel is the glyph's coverage.
    private static readonly Vector4 s_coverageGlyph = new(0, 0, 0, -2);

    private readonly Vertex[] _vertices = new Vertex[MaxQuads * 4];
    private readonly delegate* unmanaged<int, nint, void*, int, void> _bufferData;
    private readonly delegate* unmanaged<int, int, int, void*, void> _drawElements;
    private readonly Shader _shapes;
    private readonly int _shapesMvp;
    private readonly Shader _glyphs;
    private readonly int _glyphsMvp;
    private readonly uint _vao;
    private readonly uint _vbo;
    private readonly uint _ibo;
    private int _count;
    private uint _texture;

    // What the collected quads are: glyphs of one atlas, or shapes.
    private bool _glyphBatch;

    // The quad a following outline of the same shape joins: its first vertex, centre and shape.
    private int _lastFill = -1;
    private Vector2 _lastFillCentre;
    private Vector4 _lastFillShape;
    private bool _disposed;

    private ShapeBatch(Shader shapes, Shader glyphs, nint bufferData, nint drawElements)
    {
        _shapes = shapes;
        _glyphs = glyphs;
        _bufferData = (delegate* unmanaged<int, nint, void*, int, void>)bufferData;
        _drawElements = (delegate* unmanaged<int, int, int, void*, void>)drawElements;
        _shapesMvp = Raylib.GetShaderLocation(shapes, "mvp");
        _glyphsMvp = Raylib.GetShaderLocation(glyphs, "mvp");
        int sampler = Raylib.GetShaderLocation(glyphs, "texture0");
        Raylib.SetShaderValue(glyphs, sampler, 0, ShaderUniformDataType.Int);

        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        fixed (Vertex* v = _vertices)
        {
            _vbo = Rlgl.LoadVertexBuffer(v, _vertices.Length * sizeof(Vertex), true);
        }

        int stride = sizeof(Vertex);
        Rlgl.SetVertexAttribute(0, 2, GlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, stride, 8);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(2, 4, GlFloat, false, stride, 16);
        Rlgl.EnableVertexAttribute(2);
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, stride, 32);
        Rlgl.EnableVertexAttribute(3);
        Rlgl.SetVertexAttribute(4, 4, GlUnsignedByte, true, stride, 36);
        Rlgl.EnableVertexAttribute(4);

        var indices = new ushort[MaxQuads * 6];
        for (int q = 0; q < MaxQuads; q++)
        {
            // Counter-clockwise as seen on screen, the way Raylib winds its own: the other way round is culled.
            ushort v = (ushort)(q * 4);
            Span<ushort> tri = indices.AsSpan(q * 6, 6);
            tri[0] = v;
            tri[1] = (ushort)(v + 3);
            tri[2] = (ushort)(v + 2);
            tri[3] = (ushort)(v + 2);
            tri[4] = (ushort)(v + 1);
            tri[5] = v;
        }

        fixed (ushort* i = indices)
        {
            _ibo = Rlgl.LoadVertexBufferElement(i, indices.Length * sizeof(ushort), false);
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
    }

    /// <summary>The batch, or null when the driver cannot compile its shaders (the caller then draws without them).</summary>
    public static ShapeBatch? TryCreate()
    {
        nint bufferData = GlFunctions.Find("glBufferData");
        nint drawElements = GlFunctions.Find("glDrawElements");
        if (bufferData == 0 || drawElements == 0)
        {
            return null;
        }

        Shader shapes = Raylib.LoadShaderFromMemory(VertexShader, ShapeShader);
        if (shapes.Id == 0 || shapes.Id == Rlgl.GetShaderIdDefault())
        {
            return null;
        }

        Shader glyphs = Raylib.LoadShaderFromMemory(VertexShader, GlyphShader);
        if (glyphs.Id == 0 || glyphs.Id == Rlgl.GetShaderIdDefault())
        {
            Raylib.UnloadShader(shapes);
            return null;
        }

        return new ShapeBatch(shapes, glyphs, bufferData, drawElements);
    }

    /// <summary>
    /// A rounded rectangle centred on <paramref name="center"/>, rotated so that its x axis runs
    /// along <paramref name="axis"/> (a unit vector); a circle is one whose radius is half its side.
    /// </summary>
    public void Fill(Vector2 center, Vector2 axis, Vector2 half, float radius, Color color)
    {
        ReserveShape();
        _lastFill = _count;
        _lastFillCentre = center;
        _lastFillShape = new Vector4(half.X, half.Y, radius, 0f);
        Quad(center, axis, half, _lastFillShape, Pack(color), 0u);
    }

    /// <summary>
    /// The band of width <paramref name="width"/> inside the edge of an axis-aligned rounded
    /// rectangle; drawn straight after the same shape's fill, it joins that fill's quad.
    /// </summary>
    public void Outline(Vector2 center, Vector2 half, float radius, float width, Color color)
    {
        var shape = new Vector4(half.X, half.Y, radius, 0f);
        if (_lastFill >= 0 && _lastFill == _count - 4 && _lastFillShape == shape && _lastFillCentre == center)
        {
            Span<Vertex> quad = _vertices.AsSpan(_lastFill, 4);
            for (int i = 0; i < quad.Length; i++)
            {
                quad[i] = quad[i].WithOutline(width, Pack(color));
            }

            _lastFill = -1;
            return;
        }

        ReserveShape();
        Quad(center, Vector2.UnitX, half, shape with { W = width }, 0u, Pack(color));
    }

    /// <summary>One glyph: <paramref name="dst"/> on screen, <paramref name="uv0"/>..<paramref name="uv1"/> in the atlas.
    /// With <paramref name="slant"/>, a point <c>d</c> pixels above <paramref name="baseline"/> moves <c>slant × d</c> right: a synthetic italic.</summary>
    /// <param name="coverage">The atlas holds coverage in its one channel, not white with alpha.</param>
    public void Glyph(uint texture, in Rectangle dst, Vector2 uv0, Vector2 uv1, Color color, bool coverage, float slant = 0f, float baseline = 0f)
    {
        Vector4 kind = coverage ? s_coverageGlyph : s_glyph;
        ReserveGlyph(texture);
        float top = slant * (baseline - dst.Y);
        float bottom = slant * (baseline - (dst.Y + dst.Height));
        var tl = new Vector2(dst.X, dst.Y);
        var br = new Vector2(dst.X + dst.Width, dst.Y + dst.Height);
        uint c = Pack(color);
        Put(new Vertex(tl with { X = tl.X + top }, uv0, kind, c, 0u), new Vertex(new Vector2(br.X + top, tl.Y), new Vector2(uv1.X, uv0.Y), kind, c, 0u),
            new Vertex(br with { X = br.X + bottom }, uv1, kind, c, 0u), new Vertex(new Vector2(tl.X + bottom, br.Y), new Vector2(uv0.X, uv1.Y), kind, c, 0u));
    }

    /// <summary>Draws what is collected. Call before anything else draws or changes drawing state.</summary>
    public void Flush()
    {
        if (_count == 0)
        {
            return;
        }

        // Whatever Raylib has batched came first.
        Rlgl.DrawRenderBatchActive();

        Rlgl.EnableShader(_glyphBatch ? _glyphs.Id : _shapes.Id);
        Rlgl.SetUniformMatrix(_glyphBatch ? _glyphsMvp : _shapesMvp, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        if (_glyphBatch)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(_texture);
        }

        Rlgl.EnableVertexArray(_vao);
        Rlgl.EnableVertexBuffer(_vbo);
        fixed (Vertex* v = _vertices)
        {
            // Fresh storage each time: writing into a buffer that a pending draw still reads makes
            // a software driver finish that draw first.
            _bufferData(GlArrayBuffer, _count * sizeof(Vertex), v, GlStreamDraw);
        }

        _drawElements(GlTriangles, _count / 4 * 6, GlUnsignedShort, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        if (_glyphBatch)
        {
            Rlgl.DisableTexture();
        }

        Rlgl.DisableShader();
        _count = 0;
        _lastFill = -1;
        _texture = 0;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Rlgl.UnloadVertexArray(_vao);
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexBuffer(_ibo);
        Raylib.UnloadShader(_shapes);
        Raylib.UnloadShader(_glyphs);
    }

    private static uint Pack(Color c) => c.R | ((uint)c.G << 8) | ((uint)c.B << 16) | ((uint)c.A << 24);

    // Room for one more shape's quad: a batch of glyphs is drawn first.
    private void ReserveShape()
    {
        if (_count + 4 > _vertices.Length || (_glyphBatch && _count > 0))
        {
            Flush();
        }

        _glyphBatch = false;
    }

    // Room for one more glyph of this atlas: shapes or another atlas's glyphs are drawn first.
    private void ReserveGlyph(uint texture)
    {
        if (_count + 4 > _vertices.Length || (_count > 0 && (!_glyphBatch || texture != _texture)))
        {
            Flush();
        }

        _glyphBatch = true;
        _texture = texture;
    }

    private void Quad(Vector2 center, Vector2 axis, Vector2 half, Vector4 shape, uint fill, uint outline)
    {
        float ex = half.X + Margin;
        float ey = half.Y + Margin;
        var ax = new Vector2(axis.X * ex, axis.Y * ex);
        var ay = new Vector2(-axis.Y * ey, axis.X * ey);
        Put(
            new Vertex(center - ax - ay, new Vector2(-ex, -ey), shape, fill, outline),
            new Vertex(center + ax - ay, new Vector2(ex, -ey), shape, fill, outline),
            new Vertex(center + ax + ay, new Vector2(ex, ey), shape, fill, outline),
            new Vertex(center - ax + ay, new Vector2(-ex, ey), shape, fill, outline));
    }

    // Corners in order round the quad, starting top left.
    private void Put(in Vertex v0, in Vertex v1, in Vertex v2, in Vertex v3)
    {
        Span<Vertex> span = _vertices.AsSpan(_count, 4);
        span[0] = v0;
        span[1] = v1;
        span[2] = v2;
        span[3] = v3;
        _count += 4;
    }

    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private readonly struct Vertex(Vector2 position, Vector2 local, Vector4 shape, uint fill, uint outline)
    {
        public readonly Vector2 Position = position;
        public readonly Vector2 Local = local;
        public readonly Vector4 Shape = shape;
        public readonly uint Fill = fill;
        public readonly uint Outline = outline;

        public Vertex WithOutline(float width, uint colour) => new(Position, Local, Shape with { W = width }, Fill, colour);
    }
}
