using Dirod2.Engine;

// Saves the same file over and over until it is killed. Save n is 512 KiB of the byte (n % 251) after an
// 8-byte header holding n, so a reader can tell a whole save from a torn one.
var path = args[0];
var buffer = new byte[8 + (512 << 10)];
for (long n = 1; ; n++)
{
    BitConverter.TryWriteBytes(buffer.AsSpan(0, 8), n);
    buffer.AsSpan(8).Fill((byte)(n % 251));
    AtomicFile.WriteAllBytes(path, buffer);
    if (n == 1) Console.WriteLine("ready");
}
