using System.Collections;
using Common;
using Dirod2.Engine;

namespace VuntoBook2.Books;

/// <summary>The book's ten sound channels: sources 0 to 9 of the shared sound manager, handed out lowest free first.</summary>
public sealed class BookSoundManager : Behaviour
{
    public const int ChannelCount = 10;

    public static BookSoundManager? instance;
    private static readonly bool[] check = Enumerable.Repeat(true, ChannelCount).ToArray();

    protected override void Awake() => instance = this;

    protected override void Start() => Initialize();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public static bool IsFree(int channel) => check[channel];

    public static void Initialize()
    {
        SoundManager.AllStop();
        Array.Fill(check, true);
    }

    public static int GetChannel()
    {
        var i = Array.IndexOf(check, true);
        return i < 0 ? 0 : i;
    }

    /// <summary>Plays a clip once on a free channel and answers the channel; it stays busy until stopped.</summary>
    public static int PlayClip(AudioClip? clip, float fadeTime)
    {
        var channel = GetChannel();
        check[channel] = false;
        SoundManager.Play(clip, false, SoundManager.Volume, channel, null);
        return channel;
    }

    public static void StopSound(int id)
    {
        SoundManager.Stop(id);
        if ((uint)id < ChannelCount) check[id] = true;
    }

    public static void StopSoundAll()
    {
        SoundManager.AllStop();
        Array.Fill(check, true);
    }

    public static IEnumerator FadeOut(float delay, int id, float duration)
    {
        yield return new WaitSeconds(delay);
        SoundManager.StartFade(id, duration, 0f, () => StopSound(id));
        yield return null;
    }
}
