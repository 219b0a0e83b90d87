using TapTree.Engine.Audio;
using TapTree.Engine.Resources;

namespace TapTree.Game.Art;

/// <summary>The game's sounds, synthesized on first use and registered under "Audios".</summary>
public static class Sounds
{
    public const string Button = "ui_ButtonDefault";
    public const string Tree = "click_tree";
    public const string Coin = "coin";
    public const string Music = "bgm";

    public const string Folder = "Audios";

    public static void Register(ResourceCatalog resources)
    {
        Add(resources, Button, Synth.Pop);
        Add(resources, Tree, Synth.Knock);
        Add(resources, Coin, Synth.Coin);
        Add(resources, Music, SynthTune.Render);
    }

    // Made when first loaded, not at registration: the start-up screen needs none of them.
    private static void Add(ResourceCatalog resources, string name, Func<float[]> render) =>
        resources.Register(Folder + "/" + name, () => AudioClip.FromSamples(name, render(), Synth.SampleRate));
}
