using TapTree.Engine.Rendering;

namespace Loom;

public sealed partial class HttpService
{
    /// <summary>A response: status code, body as text and bytes, and the decoded image of an image request.</summary>
    public sealed class HttpData
    {
        public HttpData(long code, string text, byte[] bytes, Texture? texture)
        {
            Code = code;
            Text = text;
            Bytes = bytes;
            this.texture = texture;
        }

        public long Code { get; }

        public string Text { get; }

        public byte[] Bytes { get; }

        public Texture? texture { get; }
    }
}
