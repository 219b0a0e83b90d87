/*
 * Sets model properties and checks the change events their handlers receive. Handlers added with
 * OnBorrowing may be lent one event object that is used again, so they turn it into text at once
 * or note only its identity; handlers added with On keep the events, which must stay as they were.
 * Describe turns an event into text that can be compared with an expected list. The tests also
 * cover a set made inside a handler, a handler that throws, and the shared boxes of NumberBoxes.
 */
using System.Reflection;
using Loom;

namespace TapTree.Game.Tests.Data;

/// <summary>
/// What handlers of a model's set see while the model lends one event to borrowing handlers and shares
/// boxes of small integers: the right name and numbers of the right type, for every property, whether
/// the handler borrows or keeps, nested sets included; and nothing kept ever changes afterwards.
/// </summary>
public sealed class ModelSetEventTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has its own rig,
    /// disposed after it.
    /// </summary>
    private readonly ModelsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The names are looked up by reflection, so renaming a property breaks these cases at run
    /// time, not at compile time.
    /// </summary>
    public static TheoryData<Type, string> Properties => new()
    {
        { typeof(MoneyModel), "Money" },
        { typeof(TouchModel), "TouchLevel" },
        { typeof(TouchModel), "TouchCount" },
        { typeof(TreeModel), "TreeLevel" },
        { typeof(TreeModel), "VideoCount" },
        { typeof(MaterialModel), "RainCount" },
        { typeof(MaterialModel), "ManureCount" },
        { typeof(MaterialModel), "UseManureCount" },
        { typeof(PaypalModel), "Paypal" },
        { typeof(PaypalModel), "LoginCount" },
    };

    // Inside and at the edges of the shared boxes, beyond them, negative, and the same value twice.
    private static readonly int[] Values = [7, 7, NumberBoxes.Most, NumberBoxes.Most + 1, 90_000, NumberBoxes.Least, NumberBoxes.Least - 1, -3, 0];

    [Theory]
    [MemberData(nameof(Properties))]
    public void BorrowingAndKeepingHandlersSeeEverySetWithItsNumbers(Type modelType, string name)
    {
        var model = ModelService.Instance!.GetModelByType(modelType)!;
        var property = modelType.GetProperty(name, BindingFlags.Public | BindingFlags.Instance)!;
        object Value(int n) => Convert.ChangeType(n, property.PropertyType);
        var borrowed = new List<string>();
        var kept = new List<IModel.PropertyChangedEvent>();
        // The event is described inside the handler, because the object may carry other values by
        // the next set.
        model.OnBorrowing<IModel.PropertyChangedEvent>(e => borrowed.Add(Describe(e)));

        var expected = new List<string>();
        var previous = property.GetValue(model)!;
        foreach (var n in Values)
        {
            // The keeping handler joins just before the fourth value, index 3, so the first three
            // sets run with the borrower alone. The comparison of kept events therefore starts at
            // expected[3..].
            if (n == NumberBoxes.Most + 1) model.On<IModel.PropertyChangedEvent>(kept.Add);
            property.SetValue(model, Value(n));
            // An event is expected even when the value does not change, so the second 7 gives a
            // line going from 7 to 7.
            expected.Add($"{name} {previous.GetType().Name} {previous} {Value(n)}");
            previous = Value(n);
        }

        Assert.Equal(expected, borrowed);
        // Kept from the first set with a keeping handler on: every event and box still as it was sent.
        Assert.Equal(expected[3..], kept.Select(Describe));
        // The text of 7 is the same for an int and a float, and Describe names only the old
        // value's type, so the new value's type is checked here.
        Assert.All(kept, e => Assert.IsType(property.PropertyType, e.NewVaule));
    }

    [Fact]
    public void BorrowersShareOneEventWhileAKeeperGetsAFreshOneEachTime()
    {
        var touch = _rig.Model<TouchModel>();
        // Compares by reference, so the set counts event objects and not equal contents.
        var lent = new HashSet<IModel.PropertyChangedEvent>(ReferenceEqualityComparer.Instance);
        touch.OnBorrowing<IModel.PropertyChangedEvent>(e => lent.Add(e));
        touch.TouchCount = 1;
        touch.TouchCount = 2;
        Assert.Single(lent);

        var kept = new List<IModel.PropertyChangedEvent>();
        touch.On<IModel.PropertyChangedEvent>(kept.Add);
        touch.TouchCount = 3;
        touch.TouchCount = 4;
        Assert.NotSame(kept[0], kept[1]);
        // Read after both sets are over: the first kept event still says 2 to 3, so the second set
        // did not write into it.
        Assert.Equal([(2, 3), (3, 4)], kept.Select(e => ((int)e.OldVaule!, (int)e.NewVaule!)));

        // This kept.Add is a new delegate, but it equals the one passed to On because target and
        // method are the same.
        touch.Off<IModel.PropertyChangedEvent>(kept.Add);
        // Drops the events seen while the keeper was on, so the next count shows only whether
        // lending has started again.
        lent.Clear();
        touch.TouchCount = 5;
        touch.TouchCount = 6;
        Assert.Single(lent);
        Assert.Equal((3, 4), ((int)kept[1].OldVaule!, (int)kept[1].NewVaule!));
    }

    [Fact]
    public void ASetFromInsideABorrowingHandlerLeavesTheOuterEventIntact()
    {
        var money = _rig.Model<MoneyModel>();
        var seen = new List<string>();
        money.OnBorrowing<IModel.PropertyChangedEvent>(e =>
        {
            // The test for 10 ends the recursion: the inner set arrives here with 20 and goes no
            // further.
            if ((float)e.NewVaule! == 10f) money.Money = 20f;
        });
        money.OnBorrowing<IModel.PropertyChangedEvent>(e => seen.Add(Describe(e)));

        money.Money = 10f;

        // The inner set is delivered completely before the outer one reaches the second handler,
        // so 10 to 20 comes first. The outer event must still read 0 to 10, which it could not if
        // the inner set had reused its object.
        Assert.Equal(["Money Single 10 20", "Money Single 0 10"], seen);
        Assert.Equal(20f, money.Money);
    }

    [Fact]
    public void AHandlerThatThrowsDoesNotStopLaterSetsFromBeingLent()
    {
        var tree = _rig.Model<TreeModel>();
        var seen = new List<string>();
        var lent = new HashSet<IModel.PropertyChangedEvent>(ReferenceEqualityComparer.Instance);
        // Added first, so when it throws at 13 the handler after it does not receive that event.
        tree.OnBorrowing<IModel.PropertyChangedEvent>(e =>
        {
            if ((int)e.NewVaule! == 13) throw new InvalidOperationException("broken view");
        });
        tree.OnBorrowing<IModel.PropertyChangedEvent>(e =>
        {
            lent.Add(e);
            seen.Add(Describe(e));
        });

        Assert.Throws<InvalidOperationException>(() => tree.TreeLevel = 13);
        tree.TreeLevel = 14;
        tree.TreeLevel = 15;

        // The set to 13 is missing from the list, yet the next event starts from 13: the model
        // took the value before the handler threw.
        Assert.Equal(["TreeLevel Int32 13 14", "TreeLevel Int32 14 15"], seen);
        Assert.Single(lent);
        Assert.Equal(15, tree.TreeLevel);
    }

    [Theory]
    [InlineData(NumberBoxes.Least - 1)]
    [InlineData(NumberBoxes.Least)]
    [InlineData(0)]
    [InlineData(NumberBoxes.Most)]
    [InlineData(NumberBoxes.Most + 1)]
    public void ASharedBoxHoldsItsOwnNumber(int n)
    {
        var box = NumberBoxes.Of(n);
        Assert.Equal(n, Assert.IsType<int>(box));
        // TryShared must succeed exactly from Least to Most, both included, while Of gives a box
        // with the right number outside that range too.
        Assert.Equal(NumberBoxes.TryShared(n, out var shared), n is >= NumberBoxes.Least and <= NumberBoxes.Most);
        // Outside the range there is no shared box to compare; inside it, Of must hand out the
        // very same object.
        if (shared != null) Assert.Same(shared, NumberBoxes.Of(n));
    }

    /// <summary>
    /// Copies the event into text such as "Money Single 0 10", keeping no reference to it; the old
    /// value must not be null.
    /// </summary>
    private static string Describe(IModel.PropertyChangedEvent e) =>
        $"{e.PropertyName} {e.OldVaule!.GetType().Name} {e.OldVaule} {e.NewVaule}";
}
