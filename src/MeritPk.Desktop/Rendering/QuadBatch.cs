using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace MeritPk.Desktop.Rendering;

/// <summary>
/// Collects textured quads with a colour per corner, in window pixels, and draws them in as few calls as
/// the changes of texture and scissor rectangle allow. Colours and textures are premultiplied by alpha.
/// </summary>
internal sealed class QuadBatch : IDisposable
{
    private const int MaxQuads = 2048;

    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[MaxQuads * 4];
    private readonly short[] _indices = new short[MaxQuads * 6];
    private readonly RasterizerState _rasterizer = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private Texture2D? _texture;
    private int _quads;
    private Rectangle _scissor;

    public QuadBatch(GraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        for (int q = 0; q < MaxQuads; q++)
        {
            int v = q * 4, i = q * 6;
            // Corners: 0 top left, 1 top right, 2 bottom left, 3 bottom right.
            _indices[i] = (short)v;
            _indices[i + 1] = (short)(v + 1);
            _indices[i + 2] = (short)(v + 2);
            _indices[i + 3] = (short)(v + 1);
            _indices[i + 4] = (short)(v + 3);
            _indices[i + 5] = (short)(v + 2);
        }
        White = new Texture2D(device, 1, 1);
        White.SetData([Color.White]);
    }

    /// <summary>A 1 × 1 white texture for solid quads.</summary>
    public Texture2D White { get; }

    /// <summary>Draw calls issued since <see cref="Begin"/>.</summary>
    public int DrawCalls { get; private set; }

    public void Begin(int targetWidth, int targetHeight)
    {
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, targetWidth, targetHeight, 0, 0, 1);
        _effect.View = Matrix.Identity;
        _effect.World = Matrix.Identity;
        _scissor = new Rectangle(0, 0, targetWidth, targetHeight);
        _quads = 0;
        _texture = null;
        DrawCalls = 0;
    }

    /// <summary>Clips the quads added from now on; the ones before keep the old rectangle.</summary>
    public void SetScissor(Rectangle scissor)
    {
        if (scissor == _scissor) return;
        Flush();
        _scissor = scissor;
    }

    public void Add(Texture2D texture, in VertexPositionColorTexture topLeft, in VertexPositionColorTexture topRight,
        in VertexPositionColorTexture bottomLeft, in VertexPositionColorTexture bottomRight)
    {
        if (_texture != texture || _quads == MaxQuads)
        {
            Flush();
            _texture = texture;
        }
        int v = _quads * 4;
        _vertices[v] = topLeft;
        _vertices[v + 1] = topRight;
        _vertices[v + 2] = bottomLeft;
        _vertices[v + 3] = bottomRight;
        _quads++;
    }

    public void Flush()
    {
        if (_quads == 0 || _texture is null) return;
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        _device.RasterizerState = _rasterizer;
        _device.ScissorRectangle = _scissor;
        _effect.Texture = _texture;
        // The basic effect has one pass.
        _effect.CurrentTechnique.Passes[0].Apply();
        _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _quads * 4, _indices, 0, _quads * 2);
        DrawCalls++;
        _quads = 0;
    }

    public void Dispose()
    {
        _effect.Dispose();
        _rasterizer.Dispose();
        White.Dispose();
    }
}
