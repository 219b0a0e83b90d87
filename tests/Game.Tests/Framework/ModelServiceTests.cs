/*
 * Checks that the model service makes one instance per model class, refuses types that aren't
 * models, and that models announce property changes. CounterModel supplies both sides: a static
 * count of constructions and two ways to emit a change. Emitting compares old and new by identity
 * rather than by value, which is why equal numbers are announced and the same object is not.
 */
using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Ui;

namespace TapTree.Game.Tests.Framework;

public sealed class CounterModel : IModel
{
    /// <summary>
    /// Static, so it outlives a single test and its rig. Tests that check it set it to 0 first.
    /// </summary>
    public static int Constructed;
    private int _count;

    public CounterModel() => Constructed++;

    public int Count
    {
        get => _count;
        set
        {
            // Kept before the write, as the event carries both values. There is no equality check,
            // so each assignment emits.
            var old = _count;
            _count = value;
            Emit(nameof(Count), old, value);
        }
    }

    /// <summary>
    /// Passes chosen objects straight to Emit, which lets tests control whether both sides are the
    /// same reference.
    /// </summary>
    public void Announce(object? oldValue, object? newValue) => Emit("Same", oldValue, newValue);
}

public sealed class ModelServiceTests : IDisposable
{
    private readonly LoomRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void AModelIsConstructedOnceAndKept()
    {
        CounterModel.Constructed = 0;
        var first = ModelService.Instance!.GetModel<CounterModel>();
        Assert.Same(first, ModelService.Instance.GetModel<CounterModel>());
        Assert.Same(first, ModelService.Instance.GetModelByType(typeof(CounterModel)));
        Assert.Equal(1, CounterModel.Constructed);
    }

    /// <summary>
    /// IModel itself is refused as well, so being the base type isn't enough. The service returns
    /// null and logs a warning with the type's short name.
    /// </summary>
    [Theory]
    [InlineData(typeof(string), "String不是模型")]
    [InlineData(typeof(IModel), "IModel不是模型")]
    public void AClassThatIsNotAModelIsRefusedWithAWarning(Type type, string warning)
    {
        Assert.Null(ModelService.Instance!.GetModelByType(type));
        Assert.Equal([warning], _rig.Logged(LogLevel.Warning));
    }

    [Fact]
    public void SettingANumberToItsCurrentValueStillAnnouncesIt()
    {
        var model = ModelService.Instance!.GetModel<CounterModel>();
        var events = new List<IModel.PropertyChangedEvent>();
        model.On<IModel.PropertyChangedEvent>(events.Add);
        model.Count = 5;
        // Goes from 5 to 5. The two equal ints are boxed into separate objects, so they count as a
        // change.
        model.Count = 5;
        Assert.Equal(2, events.Count);
        Assert.Equal("Count", events[1].PropertyName);
        Assert.Equal(5, events[1].OldVaule);
        Assert.Equal(5, events[1].NewVaule);
    }

    [Fact]
    public void TheVerySameObjectOrTwoNonesAnnounceNothing()
    {
        var model = new CounterModel();
        var events = 0;
        model.On<IModel.PropertyChangedEvent>(_ => events++);
        var value = new object();
        model.Announce(value, value);
        model.Announce(null, null);
        // The constructor builds a new string, equal in text to the literal but a different
        // object, so this is the one call of the three that is announced.
        model.Announce("a", new string('a', 1));
        Assert.Equal(1, events);
    }

    [Fact]
    public void AModelIsMadeOnceAndANonModelIsRefusedByName()
    {
        CounterModel.Constructed = 0;
        var models = ModelService.Instance!;
        Assert.Same(models.GetModel<CounterModel>(), models.GetModel<CounterModel>());
        Assert.Same(models.GetModel<CounterModel>(), models.GetModelByType(typeof(CounterModel)));
        Assert.Equal(1, CounterModel.Constructed);

        // A class of the program that is a view, not a model, is refused just as string is.
        Assert.Null(models.GetModelByType(typeof(JournalMenuView)));
        Assert.Null(models.GetModelByType(typeof(IModel)));
        Assert.Equal(["JournalMenuView不是模型", "IModel不是模型"], _rig.Logged(LogLevel.Warning));
    }

    [Fact]
    public void SettingAnIntegerToItsCurrentValueStillAnnouncesIt()
    {
        var model = ModelService.Instance!.GetModel<CounterModel>();
        var seen = new List<IModel.PropertyChangedEvent>();
        model.On<IModel.PropertyChangedEvent>(seen.Add);
        // The count starts at 0, so even this first assignment changes nothing in value and is
        // still announced.
        model.Count = 0;
        model.Count = 0;
        Assert.Equal(2, seen.Count);
        Assert.All(seen, e =>
        {
            Assert.Equal("Count", e.PropertyName);
            Assert.Equal(0, e.OldVaule);
            Assert.Equal(0, e.NewVaule);
        });

        // The very same object on both sides is no change.
        model.Announce("x", "x");
        // Two nulls are the same reference, so the count of events stays at 2.
        model.Announce(null, null);
        Assert.Equal(2, seen.Count);
    }
}
