/*
 * Checks how the money, touch, tree, material and paypal models load from the archive, save to it
 * and announce changes. Each test gets its own ModelsRig, since xUnit builds a new instance of the
 * class per test, so stored text and the local date do not carry over. A test either writes the
 * whole archive text into the preference store before it asks for a model, or works on the models
 * and then looks at single archive entries. The stored text matters as much as the values, because
 * whole numbers are written as "3" for some properties and "3.0" for others.
 */
using System.Reflection;
using Loom;
using TapTree.Engine.Platform;
using TapTree.Game.Tests.Framework;

namespace TapTree.Game.Tests.Data;

public sealed class ModelsStateTests : IDisposable
{
    private readonly ModelsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void AFirstStartWithAnEmptyArchiveHasTheDefaultsAndCountsTodayAsTheFirstLoginDay()
    {
        _rig.Now = new DateTime(2020, 1, 1, 13, 45, 0);
        Assert.Equal(0f, _rig.Model<MoneyModel>().Money);
        var touch = _rig.Model<TouchModel>();
        Assert.Equal((1, 0), (touch.TouchLevel, touch.TouchCount));
        var tree = _rig.Model<TreeModel>();
        Assert.Equal((1, 0), (tree.TreeLevel, tree.VideoCount));
        var material = _rig.Model<MaterialModel>();
        Assert.Equal((0, 0, 0), (material.RainCount, material.ManureCount, material.UseManureCount));
        var paypal = _rig.Model<PaypalModel>();
        Assert.Equal((0f, 1), (paypal.Paypal, paypal.LoginCount));
        // These are the ticks of midnight on 1 January 2020: the 13:45 of the rig's clock is
        // dropped, so the stamp marks a day and not a moment.
        Assert.Equal("637134336000000000", _rig.Archive.GetString("LoginLastTime"));
    }

    [Fact]
    public void StoredValuesAreReadBackWithCountsInEitherNumberForm()
    {
        // The text goes into the store before the first model is asked for, as the models take
        // their values from it when they load. The login stamp equals the rig's own date, so the
        // login count is expected to stay at 6 and not to grow by a new day.
        Preferences.Shared.SetString("PlayerPrefsDataSource",
            "{\"Money\":1500.5,\"TouchLevel\":7,\"TouchCount\":33,\"TreeLevel\":12,\"VideoCount\":9," +
            "\"RainCount\":3.0,\"ManureCount\":4,\"UseManureCount\":151.0,\"Paypal\":2.25,\"LoginCount\":6," +
            "\"LoginLastTime\":\"" + _rig.Now.Date.Ticks + "\"}");
        Assert.Equal(1500.5f, _rig.Model<MoneyModel>().Money);
        var touch = _rig.Model<TouchModel>();
        Assert.Equal((7, 33), (touch.TouchLevel, touch.TouchCount));
        var tree = _rig.Model<TreeModel>();
        Assert.Equal((12, 9), (tree.TreeLevel, tree.VideoCount));
        var material = _rig.Model<MaterialModel>();
        Assert.Equal((3, 4, 151), (material.RainCount, material.ManureCount, material.UseManureCount));
        var paypal = _rig.Model<PaypalModel>();
        Assert.Equal((2.25f, 6), (paypal.Paypal, paypal.LoginCount));
    }

    [Fact]
    public void MaterialCountsAreStoredAsFloatingPointNumbersAndReadBackAsIntegers()
    {
        var material = _rig.Model<MaterialModel>();
        material.RainCount = 3;
        _rig.Archive.Save();
        // Only RainCount was assigned, yet all three material counts are written. Keys of the
        // other models are absent, as the test has asked for none of them.
        Assert.Equal("{\"RainCount\":3.0,\"ManureCount\":0.0,\"UseManureCount\":0.0}", _rig.Stored);

        _rig.Restart();
        var fresh = _rig.Model<MaterialModel>();
        // A different instance proves that the 3 below came through the stored text and not from a
        // model that outlived the restart.
        Assert.NotSame(material, fresh);
        Assert.Equal(3, fresh.RainCount);
    }

    /// <summary>
    /// The last column tells whether the archive text of a whole number ends in ".0". It follows
    /// the stored form and not the property's type: the material counts are integers but are stored
    /// as floats.
    /// </summary>
    public static TheoryData<Type, string, bool> Properties => new()
    {
        { typeof(MoneyModel), "Money", true },
        { typeof(TouchModel), "TouchLevel", false },
        { typeof(TouchModel), "TouchCount", false },
        { typeof(TreeModel), "TreeLevel", false },
        { typeof(TreeModel), "VideoCount", false },
        { typeof(MaterialModel), "RainCount", true },
        { typeof(MaterialModel), "ManureCount", true },
        { typeof(MaterialModel), "UseManureCount", true },
        { typeof(PaypalModel), "Paypal", true },
        { typeof(PaypalModel), "LoginCount", false },
    };

    /// <summary>
    /// Each property's key (its own name) is overwritten behind the model's back first, so the archive
    /// holds the model's value again only if the assignment saved.
    /// </summary>
    [Theory]
    [MemberData(nameof(Properties))]
    public void EveryAssignmentAnnouncesItselfAndSavesAlsoWithAnUnchangedValue(Type modelType, string name, bool storedAsFloat)
    {
        var model = ModelService.Instance!.GetModelByType(modelType)!;
        var property = modelType.GetProperty(name, BindingFlags.Public | BindingFlags.Instance)!;
        var events = new List<IModel.PropertyChangedEvent>();
        model.On<IModel.PropertyChangedEvent>(events.Add);
        // The number is boxed in the property's own type, because a boxed 7 does not equal a boxed
        // 7f when event values are compared as objects.
        object Value(int n) => Convert.ChangeType(n, property.PropertyType);
        // For 7 this gives "7.0" or "7", the exact text expected in the archive.
        string StoredText(int n) => storedAsFloat ? n + ".0" : n.ToString();

        var current = property.GetValue(model)!;
        _rig.Archive.SetString(name, "tampered");
        // Assigning the value already held must still raise one event and save, so a setter that
        // returns early on equal values fails here.
        property.SetValue(model, current);
        var same = Assert.Single(events);
        Assert.Equal(name, same.PropertyName);
        Assert.Equal(current, same.OldVaule);
        Assert.Equal(current, same.NewVaule);
        Assert.IsType(property.PropertyType, same.NewVaule);
        Assert.Equal(StoredText(Convert.ToInt32(current)), _rig.Archive.GetString(name));

        // The second round starts from 7, so its event must carry 7 as the old value and -3 as the
        // new one. The setters take -3 as it is, even for levels.
        foreach (var n in new[] { 7, -3 })
        {
            events.Clear();
            var old = property.GetValue(model);
            property.SetValue(model, Value(n));
            var changed = Assert.Single(events);
            Assert.Equal((name, old, Value(n)), (changed.PropertyName, changed.OldVaule, changed.NewVaule));
            Assert.Equal(StoredText(n), _rig.Archive.GetString(name));
        }
    }

    [Fact]
    public void TaskMarksAreArchiveIntegersKeyedByTheirIndex()
    {
        // A task without an archive entry reads as not done. Clearing a mark writes "0" and leaves
        // the key in place, and marking task 0 leaves task 1 untouched.
        var paypal = _rig.Model<PaypalModel>();
        Assert.False(paypal.TaskStatus(0));
        paypal.ChangeTaskStatus(0, true);
        Assert.Equal("1", _rig.Archive.GetString("PaypalTask0"));
        Assert.True(paypal.TaskStatus(0));
        Assert.False(paypal.TaskStatus(1));
        paypal.ChangeTaskStatus(0, false);
        Assert.Equal("0", _rig.Archive.GetString("PaypalTask0"));
        Assert.False(paypal.TaskStatus(0));

        // Only 1 marks a task as done.
        _rig.Archive.SetInt("PaypalTask12", 2);
        Assert.False(paypal.TaskStatus(12));
        paypal.ChangeTaskStatus(12, true);
        Assert.True(paypal.TaskStatus(12));
    }
}
