namespace TapTree.Game.Art;

/// <summary>White noise in [-1, 1) from a seeded xorshift generator: the same sound on every run.</summary>
public struct SynthNoise(uint seed)
{
    private uint _state = seed == 0 ? 1u : seed;

    public float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return _state / 2147483648f - 1f;
    }
}
