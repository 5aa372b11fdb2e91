/*
 * Runs the coloring game on a rig and checks what surrounds the painting: the swinging finale
 * model, the photo, leaving by the back button and the tutorial. Each test builds its own
 * ColoringRig on the shared content pack and steps frames by hand. Gallery and storage are
 * replaced through host services, so the photo test can choose the free space and read back what
 * was saved.
 */
using System.Numerics;
using Common;
using Dirod2.Engine;
using Dirod2.Tests.Content.Pack;

namespace Dirod2.Tests.Games.Coloring;

/// <summary>The photo into the gallery (and its storage check), the back button and the first-play tutorial.</summary>
public sealed class ColoringFinaleTests(BuiltPack pack) : IClassFixture<BuiltPack>
{
    /// <summary>
    /// Stands in for the device gallery: it notes each saved path and counts openings, and writes
    /// no image.
    /// </summary>
    private sealed class RecordingGallery : IPhotoGallery
    {
        public readonly List<string> Saved = new();
        public int Opened;
        public string GetAlbumFolder(string album) => album;
        public string SaveImage(byte[] encodedImage, string album, string fileName)
        {
            Saved.Add(album + "/" + fileName);
            return fileName;
        }
        public bool OpenGallery(string album)
        {
            Opened++;
            return true;
        }
    }

    [Fact]
    public void The_finale_models_paint_stays_on_its_lines_as_the_model_swings()
    {
        using var rig = new ColoringRig(pack);
        rig.LaunchAndWaitForPaint();
        var finale = rig.Game.Direction3D!;
        finale.Show(rig.Game.planes.Take(rig.Game.Count).Select(p => p!.Mat!).ToList());
        var model = finale.rootModel!;
        // Passing true takes in inactive renderers too, so pieces that are hidden at this moment
        // are still measured.
        var nodes = model.entity.GetComponentsInChildren<Renderer>(true).Select(r => r.transform).ToList();
        var lines = nodes.Single(n => n.name == "lines");
        var painted = nodes.Where(n => n.name.Contains("_m")).ToList();
        Assert.NotEmpty(painted);
        // Through a whole swing (both ends included), on the canvas the paint never leaves the lines by a pixel.
        var worst = 0f;
        // Samples the swing every 0.1 s for about 3.3 s and keeps the largest sideways gap between
        // the origin of a painted piece and that of the lines.
        for (var t = 0f; t <= 3.3f; t += 0.1f)
        {
            foreach (var piece in painted)
                worst = MathF.Max(worst, MathF.Abs(piece.TransformPoint(Vector3.Zero).X - lines.TransformPoint(Vector3.Zero).X));
            rig.Driver.RunSeconds(0.1f);
        }
        Assert.True(worst < 1f, $"the paint slides {worst:F1} px off the lines");
    }

    /// <summary>
    /// The limit itself is enough: 10.0 gives 10485760 bytes and the photo is taken, while 9.9
    /// gives 10380902 and brings the message box.
    /// </summary>
    [Theory]
    [InlineData(10.0, true)]
    [InlineData(9.9, false)]
    public void The_photo_needs_ten_free_megabytes_else_a_message_box_then_the_gallery_opens(double freeMb, bool photo)
    {
        using var rig = new ColoringRig(pack);
        var gallery = new RecordingGallery();
        rig.Host.SetService<IPhotoGallery>(gallery);
        rig.Host.SetService<IStorageSpace>(new FakeStorageSpace { FreeBytes = (long)(freeMb * 1048576) });
        rig.LaunchAndWaitForPaint();
        var capture = rig.Game.Capture!;
        var finished = 0;
        capture.Apply(() => finished++);
        if (photo)
        {
            // The decorations show as soon as Apply is called and are gone within six steps, by
            // which time the image is saved and the frame is up.
            Assert.True(capture.screenDecors[0]!.activeSelf);
            rig.Driver.Step(6);
            Assert.False(capture.screenDecors[0]!.activeSelf);
            Assert.True(capture.root!.activeSelf);
            var saved = Assert.Single(gallery.Saved);
            Assert.Matches(@"^Poruvela/Coloring_\d{8}-\d{6}\.jpg$", saved);
            // 16:9: the photo 800 x 450 in a frame of 840 x 507.4.
            Assert.Equal(800, capture.image!.rectTransform.sizeDelta.X, 0.01f);
            Assert.Equal(450, capture.image.rectTransform.sizeDelta.Y, 0.01f);
            Assert.Equal(507.375f, capture.frame!.rectTransform.sizeDelta.Y, 0.01f);
            // The callback waits while the photo is on show: it has not run after the six steps,
            // but has run once after a further 2.05 s.
            Assert.Equal(0, finished);
            rig.Driver.RunSeconds(2.05f);
            Assert.Equal(1, finished);
            Assert.Equal(0, gallery.Opened);
        }
        else
        {
            rig.Until(() => MessageBoxPopup.IsShowing, 2, "message box");
            Assert.Equal("POPUP_INSUFFICIENT_STORAGE".ToLocalizedText(), MessageBoxPopup.message);
            // Without enough space, the Yes button is what carries the game on: the callback runs
            // once and the gallery opens, with nothing saved and no photo frame.
            MessageBoxPopup.instance!.OnClickYesButton();
            rig.Driver.Step(4);
            Assert.Equal((1, 1), (finished, gallery.Opened));
            Assert.Empty(gallery.Saved);
            Assert.False(capture.root!.activeSelf);
        }
    }

    [Fact]
    public void Back_leaves_once_and_records_the_close_and_an_unfinished_result()
    {
        using var rig = new ColoringRig(pack);
        rig.LaunchAndWaitForPaint();
        rig.Game.OnClickBack(null);
        // The second press comes before any frame has passed, and must not add another unit_close
        // or another result.
        rig.Game.OnClickBack(null);
        rig.Until(() => SceneManager.IsSceneLoaded(SceneLevel.LearningScene.ToString()), 10, "lesson page");
        rig.Driver.Step(3);
        Assert.Equal(["unit_close {\"closeButton\":\"back\"}", "5403"], rig.Records.Lines.TakeLast(2));
        Assert.Single(rig.Records.Lines, l => l.StartsWith("unit_close"));
        var result = Assert.Single(rig.Records.Results);
        Assert.False(result.isCompleted);
        Assert.Equal(0.0, result.exercisePercentage);
        Assert.DoesNotContain(ColoringRig.ContentId, rig.Store.Cleared);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_tutorial_plays_before_the_first_part_until_the_exercise_was_once_cleared(bool cleared, bool shown)
    {
        using var rig = new ColoringRig(pack);
        // The clear has to be in the store before the scene opens, since it decides whether the
        // tutorial plays.
        if (cleared) rig.Store.Cleared.Add(ColoringRig.ContentId);
        SequenceManager.ShowStart = true;
        rig.Go(ColoringRig.Scene);
        var played = false;
        rig.Until(() =>
        {
            // The flag latches during the wait, because the tutorial is over by the time painting
            // is enabled and a check made afterwards would miss it.
            played |= ColoringManager.Instance?.Tutorial?.isPlay == true;
            return ColoringManager.Instance is { EnablePaint: true };
        }, 40, "painting");
        Assert.Equal(shown, played);
        Assert.False(rig.Game.isTutorial);
    }
}
