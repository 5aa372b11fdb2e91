/*
 * Times the reading of text blocks and moves the word highlight along with the sound. A
 * NarratorSentence loads and holds the audio of one block and the start and end times of its
 * words. ReadPage, ReadSentence and ReadWord on Narrator set the reading state and start a sound.
 * Update then calls Step, which moves the timer on, switches the highlight in the BookPageText and
 * goes to the next block or ends the reading. Clips have to be loaded before a reading starts,
 * because a block without a loaded clip is passed over on the next step.
 */
using System.Collections;
using Common;
using Dirod2.Engine;
using VuntoBook2.Animation;
using VuntoBook2.Assets;
using VuntoBook2.Books;
using VuntoBook2.Pages;

namespace VuntoBook2.Narration;

/// <summary>A text block's narration: its audio and the times of its words.</summary>
public sealed class NarratorSentence
{
    public sealed class Word
    {
        public Word(float startTime, float endTime, AudioAssetLink? audioClip = null)
        {
            StartTime = startTime;
            EndTime = endTime;
            AudioLink = audioClip;
        }

        public float StartTime { get; set; }
        public float EndTime { get; set; }
        public AudioAssetLink? AudioLink { get; set; }
        public AudioClip? AudioClip { get; set; }

        public void Load()
        {
            // A word's own audio is optional, so a missing link is skipped without an error.
            if (AudioLink is null) return;
            AudioClip = AudioLink.Load();
            if (AudioClip is null) Debug.LogError(string.Format("Failed to load narrator sentence word audio clip: {0}", AudioLink.AssetPath));
        }

        public IEnumerator LoadAsync()
        {
            if (AudioLink is not null) yield return LoadAudioClipAsync();
        }

        public IEnumerator LoadAudioClipAsync() =>
            NarratorSentence.LoadClip(AudioLink!, c => AudioClip = c, "Failed to load narrator sentence word audio clip: {0}");

        public void Unload()
        {
            AudioClip = null;
            AudioLink?.Unload();
        }
    }

    private Word[] words;

    public NarratorSentence(AudioAssetLink audioClip, Word[]? words)
    {
        AudioLink = audioClip ?? throw new ArgumentException("A sentence needs its audio.", nameof(audioClip));
        this.words = words ?? [];
    }

    public AudioAssetLink? AudioLink { get; set; }
    public AudioClip? AudioClip { get; set; }
    public Word[] Words { get => words; set => words = value ?? []; }
    public int WordCount => words?.Length ?? 0;

    public Word GetWord(int index)
    {
        if (index < 0 || index >= WordCount) throw new ArgumentOutOfRangeException(nameof(index));
        return words[index];
    }

    public void Load()
    {
        if (AudioLink is not null)
        {
            AudioClip = AudioLink.Load();
            if (AudioClip is null) Debug.LogError(string.Format("Failed to load narrator sentence audio clip: {0}", AudioLink.AssetPath));
        }
        foreach (var w in words) w.Load();
    }

    public IEnumerator LoadAudioClipAsync() => LoadClip(AudioLink!, c => AudioClip = c, "Failed to load narrator sentence audio clip: {0}");

    /// <summary>
    /// Shared by sentences and words: the set callback stores the clip in the caller's property,
    /// and failure is a format string that takes the asset path. A null request or an aborted one
    /// leaves the old clip in place, and only the null request is logged. A finished request
    /// without an asset stores null and is logged.
    /// </summary>
    internal static IEnumerator LoadClip(AudioAssetLink link, Action<AudioClip?> set, string failure)
    {
        var request = link.LoadAsync();
        if (request is null)
        {
            Debug.LogError(string.Format(failure, link.AssetPath));
            yield break;
        }
        if (!request.IsDone) yield return request;
        if (request.IsAborted) yield break;
        set(request.Asset);
        if (request.Asset is null) Debug.LogError(string.Format(failure, link.AssetPath));
    }

    public IEnumerator LoadAsync(Behaviour host, bool loadConcurrently)
    {
        if (!loadConcurrently)
        {
            if (AudioLink is not null) yield return LoadAudioClipAsync();
            foreach (var w in words) yield return w.LoadAsync();
            yield break;
        }
        var sentence = AudioLink is not null ? host.StartRoutine(LoadAudioClipAsync()) : null;
        // All routines start before the first wait, so the loads overlap. ToList is needed because
        // Select is lazy: without it each word would start only when the loop below reached it.
        var handles = words.Select(w => host.StartRoutine(w.LoadAsync())).ToList();
        if (sentence is null) yield return null;
        else
            yield return sentence;
        foreach (var h in handles)
            yield return h;
    }

    public void Unload()
    {
        AudioClip = null;
        AudioLink?.Unload();
        foreach (var w in words) w.Unload();
    }
}

/// <summary>Reads a page aloud block after block and highlights each word while its audio speaks it.</summary>
public sealed class Narrator : Behaviour
{
    private static Narrator? instance;

    public float delayBetweenSentences = 2f;
    private bool isReading;
    private BookPage? readingPage;
    private int readingSentenceIndex = -1;
    private BookPageText? readingPageText;
    private float sentenceTimer;
    /// <summary>
    /// Seconds after which the current block ends. A 3 s clip with the default pause of 2 s gives
    /// 5.
    /// </summary>
    private float sentenceLength;
    /// <summary>
    /// The word Step is waiting for or showing; -1 turns word timing off.
    /// </summary>
    private int currentWordIndex = -1;
    private int lastHighlightIndex = -1;
    private int sentenceSoundId;
    private int wordSoundId;

    public static Narrator? Current => instance;
    internal static void ResetStatics() => instance = null;
    public bool IsReading => isReading;
    public BookPageText? ReadingPageText => readingPageText;
    public int ReadingSentenceIndex => readingSentenceIndex;
    public float SentenceTimer => sentenceTimer;

    protected override void OnEnable()
    {
        // The first narrator enabled stays Current; another one enabled meanwhile does not replace
        // it.
        if (instance is null) instance = this;
    }

    protected override void OnDisable()
    {
        // Only the narrator that holds the field may clear it, or disabling a second one would
        // unset the active one.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        StopReadingAll();
    }

    public void ReadPage(BookPage page)
    {
        ArgumentNullException.ThrowIfNull(page);
        // StopReading resets the page, block and index fields, so it has to run before they are
        // set below. It also clears the highlight on the old block.
        if (isReading) StopReading(sentenceSoundId);
        isReading = true;
        readingPage = page;
        readingSentenceIndex = 0;
        // A page without text still ends its reading at once, not after a stale sentence time.
        sentenceTimer = 0f;
        sentenceLength = 0f;
        if (page.PageTexts.Length > 0)
        {
            readingPageText = page.PageTexts[0];
            StartSentence();
        }
        else readingPageText = null;
        // The animations start after the first block's sound, and also on a page that has no text.
        foreach (var a in page.GetComponentsInChildren<AnimationBase>())
            if (a.PlayOnStart) a.Play();
        if (readingPageText is null) StopReading(sentenceSoundId);
    }

    public void ReadSentence(BookPageText pageText)
    {
        ArgumentNullException.ThrowIfNull(pageText);
        if (isReading) StopReading(sentenceSoundId);
        // Without a page NextSentence returns false, so the reading ends after this one block.
        readingPage = null;
        isReading = true;
        readingSentenceIndex = -1;
        readingPageText = pageText;
        StartSentence();
    }

    public void ReadWord(BookPageText pageText, int wordIndex)
    {
        ArgumentNullException.ThrowIfNull(pageText);
        // A block without a sentence counts as zero words, so any index throws.
        var count = pageText.NarratorSentence?.WordCount ?? 0;
        if (wordIndex < 0 || wordIndex >= count) throw new ArgumentOutOfRangeException(nameof(wordIndex));
        if (isReading)
        {
            StopReading(sentenceSoundId);
            // A single word plays under its own sound id, which the call above does not cover.
            BookSoundManager.StopSound(wordSoundId);
        }
        sentenceTimer = 0f;
        readingPage = null;
        isReading = true;
        // Keeps Step from running the sentence's word times, which would move the highlight off
        // the chosen word.
        currentWordIndex = -1;
        readingSentenceIndex = -1;
        readingPageText = pageText;
        pageText.HighlightWord(wordIndex, false);
        var word = pageText.NarratorSentence!.GetWord(wordIndex);
        if (word.AudioClip is { } clip)
        {
            wordSoundId = BookSoundManager.PlayClip(clip, 0f);
            // The highlight outlasts the sound by the pause: a 0.6 s word stays lit for 2.6 s with
            // the default delay.
            sentenceLength = clip.length + delayBetweenSentences;
        }
        else
            Debug.LogError("Attempted to play a part of an audio clip when reading a word with the narrator. This is not yet supported.");
    }

    private void StartSentence()
    {
        sentenceTimer = 0f;
        currentWordIndex = 0;
        lastHighlightIndex = -1;
        if (readingPageText?.NarratorSentence?.AudioClip is { } clip)
        {
            sentenceSoundId = BookSoundManager.PlayClip(clip, 0.5f);
            sentenceLength = clip.length + delayBetweenSentences;
        }
        else sentenceLength = 0f;
    }

    private bool NextSentence()
    {
        if (readingPage is null) return false;
        readingSentenceIndex++;
        if (readingSentenceIndex >= readingPage.PageTexts.Length) return false;
        readingPageText = readingPage.PageTexts[readingSentenceIndex];
        StartSentence();
        return true;
    }

    public void StopReading(int id)
    {
        if (!isReading) return;
        isReading = false;
        readingPage = null;
        readingSentenceIndex = currentWordIndex = lastHighlightIndex = -1;
        // The highlight has to be cleared while the block is still referenced.
        readingPageText?.HighlightWord(-1, false);
        readingPageText = null;
        BookSoundManager.StopSound(id);
    }

    /// <summary>Silences every book channel and ends the reading, so an old page never reads on over a new one.</summary>
    public void StopReadingAll()
    {
        StopReading(sentenceSoundId);
        // Runs even when nothing is being read, since StopReading returns early in that case.
        BookSoundManager.StopSoundAll();
    }

    protected override void Update() => Step(Time.deltaTime);

    /// <summary>The timing step of one frame.</summary>
    public void Step(float dt)
    {
        if (!isReading) return;
        sentenceTimer += dt;
        // The end of the block is tested before the words, so a word still lit is cleared here.
        // The next block's timer starts again from 0 and does not carry over the excess.
        if (sentenceTimer >= sentenceLength)
        {
            readingPageText?.HighlightWord(-1, false);
            if (!NextSentence()) StopReading(sentenceSoundId);
            return;
        }
        // Counts the pause after the audio too, but not the step on which a block ends.
        Book.NarrationDuratioinTime += dt;
        if (readingPageText?.NarratorSentence is not { } sentence || currentWordIndex == -1) return;
        // Expects words in order of start time, as it stops at the first one not yet due. With
        // word 0 at 0 to 0.4 s and word 1 at 0.4 to 0.9 s, a timer of 0.5 clears word 0, lights
        // word 1 and returns. After a long frame several words may pass in one call, each lit and
        // cleared so that its hooks still run.
        while (currentWordIndex < sentence.WordCount)
        {
            var word = sentence.GetWord(currentWordIndex);
            if (sentenceTimer < word.StartTime) return;
            if (currentWordIndex != lastHighlightIndex)
            {
                lastHighlightIndex = currentWordIndex;
                readingPageText.HighlightWord(currentWordIndex, false);
            }
            if (sentenceTimer < word.EndTime) return;
            readingPageText.HighlightWord(-1, false);
            currentWordIndex++;
        }
    }
}
