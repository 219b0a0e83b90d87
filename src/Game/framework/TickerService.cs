using System.Globalization;
using TapTree.Engine.Platform;

namespace Loom;

/// <summary>
/// Hands the engine's frame, physics-step and after-frame callbacks to every registered ticker, with a
/// global pause and a global time scale. Removals wait for the start of the next pass; a ticker added
/// during a pass is first ticked by the next one.
/// </summary>
public sealed class TickerService : ISingleton<TickerService>
{
    private float _TimeScale = 1f;
    private bool _Pause;
    private readonly List<ITicker> _TickList = new();
    private readonly List<ITicker> _RemoveTickList = new();
    private ITicker[] _walk = new ITicker[16];

    protected override void Initialize()
    {
    }

    public void Register(ITicker ticker)
    {
        if (!_TickList.Contains(ticker)) _TickList.Add(ticker);
    }

    /// <summary>Marks the ticker for removal at the start of the next pass.</summary>
    public void Unregister(ITicker ticker)
    {
        if (_TickList.Contains(ticker)) _RemoveTickList.Add(ticker);
    }

    /// <summary>While true no ticker is called; read again before each ticker.</summary>
    public bool Pause
    {
        get => _Pause;
        set => _Pause = value;
    }

    public void SetPause(bool pause) => Pause = pause;

    /// <summary>Scales the frame and physics deltas; anything not above zero (NaN too) becomes 1.</summary>
    public float TimeScale
    {
        get => _TimeScale;
        set
        {
            _TimeScale = value > 0f ? value : 1f;
            Log.Info("设置时间缩放：" + _TimeScale.ToString(CultureInfo.InvariantCulture));
        }
    }

    protected override void OnFrame() => Tick(Time.Delta);

    protected override void OnFixedStep() => FixedTick(Time.FixedDelta);

    protected override void OnAfterFrame() => LateTick();

    private void Tick(float delta) => Walk(Pass.Frame, delta * _TimeScale);

    private void FixedTick(float delta) => Walk(Pass.Fixed, delta * _TimeScale);

    private void LateTick() => Walk(Pass.Late, 0f);

    private void Walk(Pass pass, float delta)
    {
        ApplyRemovals();
        var count = _TickList.Count;
        if (_walk.Length < count) _walk = new ITicker[Math.Max(count, _walk.Length * 2)];
        _TickList.CopyTo(_walk);
        for (var i = 0; i < count; i++)
        {
            if (_Pause) continue;
            try
            {
                switch (pass)
                {
                    case Pass.Frame: _walk[i].OnTick(delta); break;
                    case Pass.Fixed: _walk[i].OnFixedTick(delta); break;
                    default: _walk[i].OnLateTick(); break;
                }
            }
            catch (Exception e)
            {
                Guard.Failed(e);
            }
        }
        Array.Clear(_walk, 0, count);
    }

    private void ApplyRemovals()
    {
        if (_RemoveTickList.Count == 0) return;
        foreach (var ticker in _RemoveTickList) _TickList.Remove(ticker);
        _RemoveTickList.Clear();
    }

    private enum Pass { Frame, Fixed, Late }
}
