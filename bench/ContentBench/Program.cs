using System.Diagnostics;
using Dirod2.Engine;
using StbImageWriteSharp;

// Run by hand in Release: dotnet run -c Release --project bench/ContentBench -- [md5|bundle|all]
// md5:    MD5 of a 100 MB bundle file against md5sum on the same file (best of 5 each).
// bundle: a bundle of 200 PNGs (about 20 MB) opened and every texture decoded (best of 5).
var mode = args.Length > 0 ? args[0] : "all";
var work = Directory.CreateTempSubdirectory("dirod2-bench-").FullName;
try
{
    if (mode is "md5" or "all") Md5Bench(work);
    if (mode is "bundle" or "all") BundleBench(work);
}
finally { Directory.Delete(work, recursive: true); }

static void Md5Bench(string work)
{
    var path = Path.Combine(work, "big");
    var chunk = new byte[1 << 20];
    var rng = new Random(1);
    using (var f = File.Create(path))
        for (var i = 0; i < 100; i++)
        {
            rng.NextBytes(chunk);
            f.Write(chunk);
        }
    Md5.OfFile(path);
    var ours = Best(5, () => Md5.OfFile(path));
    var tool = Best(5, () =>
    {
        var start = new ProcessStartInfo("md5sum") { RedirectStandardOutput = true };
        start.ArgumentList.Add(path);
        using var p = Process.Start(start)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
    });
    Console.WriteLine($"md5 100 MB: ours {ours:F0} ms, md5sum {tool:F0} ms, ratio {ours / tool:F2}");
}

static void BundleBench(string work)
{
    var src = Path.Combine(work, "src", "pictures");
    Directory.CreateDirectory(src);
    var rng = new Random(2);
    long total = 0;
    for (var i = 0; i < 200; i++)
    {
        // Half noise, half flat colour: compresses like drawn pictures, about 100 KB each.
        const int w = 256, h = 256;
        var rgba = new byte[w * h * 4];
        rng.NextBytes(rgba.AsSpan(0, rgba.Length * 3 / 8));
        for (var p = 3; p < rgba.Length; p += 4) rgba[p] = 255;
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, ms);
        File.WriteAllBytes(Path.Combine(src, $"pic{i:D3}.png"), ms.ToArray());
        total += ms.Length;
    }
    var outDir = Path.Combine(work, "out");
    BundlePacker.Pack(Path.Combine(work, "src"), outDir, "bench");
    var bundlePath = Path.Combine(outDir, "pictures");
    var ms2 = Best(5, () =>
    {
        var b = AssetBundle.LoadFromFile(bundlePath)!;
        var n = b.LoadAllAssets<Texture2D>().Length;
        if (n != 200) throw new InvalidOperationException($"{n} textures");
        b.Unload(true);
    });
    Console.WriteLine($"bundle of 200 PNGs ({total / 1e6:F1} MB, file {new FileInfo(bundlePath).Length / 1e6:F1} MB): open + decode all {ms2:F0} ms on {Environment.ProcessorCount} cores");
}

static double Best(int runs, Action a)
{
    var best = double.MaxValue;
    for (var i = 0; i < runs; i++)
    {
        var sw = Stopwatch.StartNew();
        a();
        best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
    }
    return best;
}
