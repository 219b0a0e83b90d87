using System.Numerics;

namespace TapTree.Engine.Rendering;

/// <summary>
/// One panel face (<see cref="Paint.Panel"/>) kept as the calls it makes: its triangles with their
/// colours, and the renderer's own rounded shapes in order between them. While the rect, the style
/// and the pixel scale stay the same, a draw only replays them; any change records the face afresh
/// into the same buffers. The triangles are in the caller's local space, so a face that only moves
/// replays as it is. Main thread only.
/// </summary>
public sealed class PanelMesh
{
    private readonly Recorder _recorder;
    private bool _valid;
    private RectF _rect;
    private PanelStyle _style;
    private float _pixelScale;

    public PanelMesh() => _recorder = new Recorder();

    /// <summary>Draws the face, recording it first when anything it depends on has changed.</summary>
    public void Draw(IRenderer r, RectF rect, in PanelStyle style)
    {
        var scale = r.PixelScale;
        if (!_valid || rect != _rect || style != _style || scale != _pixelScale)
        {
            _recorder.Record(rect, style, scale);
            _rect = rect;
            _style = style;
            _pixelScale = scale;
            _valid = true;
        }
        _recorder.Replay(r);
    }

    private enum OpKind { Triangles, RoundedRect, StrokeRoundedRect }

    /// <summary>One recorded call: a run of triangles in the shared buffers, or a rounded shape for the renderer.</summary>
    private readonly record struct Op(OpKind Kind, int Start, int Count, RectF Rect, float Radius, float Thickness, Rgba Color);

    /// <summary>
    /// Takes the calls a panel makes. A panel draws only triangles and rounded rects; anything else it
    /// were asked to draw would not be replayed, so it refuses.
    /// </summary>
    private sealed class Recorder : IRenderer
    {
        private Vector2[] _vertices = new Vector2[512];
        private Rgba[] _colors = new Rgba[512];
        private Op[] _ops = new Op[8];
        private int _vertexCount;
        private int _opCount;
        private float _scale = 1f;

        public float PixelScale => _scale;

        public void Record(RectF rect, in PanelStyle style, float scale)
        {
            _vertexCount = 0;
            _opCount = 0;
            _scale = scale;
            this.Panel(rect, style);
        }

        public void Replay(IRenderer r)
        {
            for (var i = 0; i < _opCount; i++)
            {
                var op = _ops[i];
                switch (op.Kind)
                {
                    case OpKind.Triangles:
                        r.FillTriangles(_vertices.AsSpan(op.Start, op.Count), _colors.AsSpan(op.Start, op.Count));
                        break;
                    case OpKind.RoundedRect:
                        r.FillRoundedRect(op.Rect, op.Radius, op.Color);
                        break;
                    default:
                        r.StrokeRoundedRect(op.Rect, op.Radius, op.Thickness, op.Color);
                        break;
                }
            }
        }

        public void FillTriangles(ReadOnlySpan<Vector2> vertices, ReadOnlySpan<Rgba> colors)
        {
            if (colors.Length == 0 || vertices.Length == 0) return;
            var start = _vertexCount;
            Reserve(start + vertices.Length);
            vertices.CopyTo(_vertices.AsSpan(start));
            if (colors.Length == 1) _colors.AsSpan(start, vertices.Length).Fill(colors[0]);
            else colors[..vertices.Length].CopyTo(_colors.AsSpan(start));
            _vertexCount += vertices.Length;
            Add(new Op(OpKind.Triangles, start, vertices.Length, default, 0, 0, default));
        }

        public void FillRoundedRect(RectF rect, float radius, Rgba color) =>
            Add(new Op(OpKind.RoundedRect, 0, 0, rect, radius, 0, color));

        public void StrokeRoundedRect(RectF rect, float radius, float thickness, Rgba color) =>
            Add(new Op(OpKind.StrokeRoundedRect, 0, 0, rect, radius, thickness, color));

        private void Add(Op op)
        {
            if (_opCount == _ops.Length) Array.Resize(ref _ops, _ops.Length * 2);
            _ops[_opCount++] = op;
        }

        private void Reserve(int count)
        {
            if (count <= _vertices.Length) return;
            var size = Math.Max(count, _vertices.Length * 2);
            Array.Resize(ref _vertices, size);
            Array.Resize(ref _colors, size);
        }

        public void PushTransform(in Matrix3x2 transform) => throw Unrecorded();
        public void PopTransform() => throw Unrecorded();
        public void PushClip(RectF rect) => throw Unrecorded();
        public void PopClip() => throw Unrecorded();
        public void FillRect(RectF rect, Rgba color) => throw Unrecorded();
        public void FillGradient(RectF rect, Rgba from, Rgba to, bool horizontal = false) => throw Unrecorded();
        public void FillCircle(Vector2 center, float radius, Rgba color) => throw Unrecorded();
        public void StrokeCircle(Vector2 center, float radius, float thickness, Rgba color) => throw Unrecorded();
        public void FillSector(Vector2 center, float radius, float startDegrees, float endDegrees, Rgba color) => throw Unrecorded();
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color) => throw Unrecorded();
        public void FillPolygon(ReadOnlySpan<Vector2> points, Rgba color) => throw Unrecorded();
        public void Line(Vector2 from, Vector2 to, float thickness, Rgba color) => throw Unrecorded();
        public void DrawTexture(Texture texture, RectF source, RectF destination, Rgba tint) => throw Unrecorded();
        public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Rgba color, FontStyle style = FontStyle.Regular) => throw Unrecorded();
        public Vector2 MeasureText(ReadOnlySpan<char> text, float size, FontStyle style = FontStyle.Regular) => throw Unrecorded();

        private static InvalidOperationException Unrecorded() => new("A panel face draws only triangles and rounded rects");
    }
}
