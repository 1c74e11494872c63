/*
 * Measures how fast the host deciphers one fixed random buffer compared with a C library compiled
 * for the occasion. Setup compiles and loads that library, resolves its exports, enciphers the
 * plaintext with the host, and refuses to go on unless both sides agree on enciphering and
 * deciphering. The two benchmarks then only read the shared enciphered bytes; the C one also needs
 * the key words and function pointers from Setup. Cleanup unloads the library and deletes the
 * temporary folder.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using vorn.framework;

namespace Vorn.Bench.Cipher;

/// <summary>
/// Deciphering a 1 MiB enciphered file (held in memory) with the host's <see cref="XxTea.Decrypt(byte[], string?)"/>,
/// length check and result array included, against the same algorithm and framing in C (Cipher/xxtea.c, built with
/// <c>gcc -O2 -shared -fPIC</c> at setup and called through a function pointer). Goal: the host within 1.5x of C.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 10)]
[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
public unsafe class CipherBench
{
    private const int FileBytes = 1 << 20;
    private const string Key = "vorn-bench-key";

    private byte[] enciphered = [];
    /// <summary>
    /// Derived once in Setup, because the C functions take the key as ready-made words while the
    /// host call is given the string.
    /// </summary>
    private uint[] keyWords = [];
    private string folder = "";
    private nint library;
    /// <summary>
    /// Arguments: input, input length, key words, and where to store the output length. The result
    /// is a native buffer, null on refusal, that must go back through free; the pointer is valid
    /// only while the library stays loaded.
    /// </summary>
    private delegate* unmanaged<byte*, nuint, uint*, nuint*, byte*> decrypt;
    private delegate* unmanaged<byte*, nuint, uint*, nuint*, byte*> encrypt;
    private delegate* unmanaged<byte*, void> free;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("vorn-bench-cipher-").FullName;
        var source = Path.Combine(AppContext.BaseDirectory, "Cipher", "xxtea.c");
        var built = Path.Combine(folder, "libxxteabench.so");
        Run("gcc", $"-O2 -shared -fPIC \"{source}\" -o \"{built}\"");
        library = NativeLibrary.Load(built);
        decrypt = (delegate* unmanaged<byte*, nuint, uint*, nuint*, byte*>)NativeLibrary.GetExport(library, "xxtea_decrypt");
        encrypt = (delegate* unmanaged<byte*, nuint, uint*, nuint*, byte*>)NativeLibrary.GetExport(library, "xxtea_encrypt");
        free = (delegate* unmanaged<byte*, void>)NativeLibrary.GetExport(library, "xxtea_free");

        var plain = new byte[FileBytes];
        // The fixed seed gives the same plaintext for each run on the same runtime, so results
        // stay comparable.
        new Random(20260101).NextBytes(plain);
        var file = Path.Combine(folder, "module.lua.txt");
        File.WriteAllBytes(file, XxTea.Encrypt(plain, Key));
        enciphered = File.ReadAllBytes(file);
        keyWords = XxTea.KeyWords(Key);

        // Both sides must do the same work: the C side enciphers to the host's bytes and deciphers them to the plain file.
        if (!CEncrypt(plain).AsSpan().SequenceEqual(enciphered)) throw new InvalidOperationException("the C cipher enciphers differently from the host");
        var ours = XxTea.Decrypt(enciphered, Key) ?? throw new InvalidOperationException("the host refused its own framing");
        var theirs = CDecrypt(enciphered);
        if (!ours.AsSpan().SequenceEqual(plain) || !theirs.AsSpan().SequenceEqual(plain))
            throw new InvalidOperationException("the host and the C cipher decipher to different bytes");
        // A copy is altered, since the benchmarks go on to decipher the enciphered array itself.
        var tampered = (byte[])enciphered.Clone();
        tampered[^2] ^= 0x40;
        if (XxTea.Decrypt(tampered, Key) is not null || Call(decrypt, tampered) is not null)
            throw new InvalidOperationException("a tampered length word passed the framing check");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The handle is still zero when Setup failed before loading, for example because gcc did
        // not compile the source.
        if (library != 0) NativeLibrary.Free(library);
        library = 0;
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "C -O2 decipher")]
    public nuint C()
    {
        nuint length;
        fixed (byte* data = enciphered)
        fixed (uint* key = keyWords)
        {
            // The native result is released inside the timed call, so the C figure includes both
            // allocating and freeing its output.
            var result = decrypt(data, (nuint)enciphered.Length, key, &length);
            if (result == null) throw new InvalidOperationException("the C cipher refused the framing");
            free(result);
        }
        return length;
    }

    [Benchmark(Description = "host XxTea.Decrypt")]
    public byte[]? Host() => XxTea.Decrypt(enciphered, Key);

    private byte[] CDecrypt(byte[] data) => Call(decrypt, data) ?? throw new InvalidOperationException("the C cipher refused the framing");

    private byte[] CEncrypt(byte[] data) => Call(encrypt, data) ?? throw new InvalidOperationException("the C cipher enciphered nothing");

    /// <summary>
    /// Copies the native result into a managed array before the finally block frees it, even when
    /// the checked length conversion throws. Null means the function refused its input.
    /// </summary>
    private byte[]? Call(delegate* unmanaged<byte*, nuint, uint*, nuint*, byte*> function, byte[] data)
    {
        nuint length;
        fixed (byte* input = data)
        fixed (uint* key = keyWords)
        {
            var result = function(input, (nuint)data.Length, key, &length);
            if (result == null) return null;
            try { return new ReadOnlySpan<byte>(result, checked((int)length)).ToArray(); }
            finally { free(result); }
        }
    }

    private static void Run(string program, string arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true })
            ?? throw new InvalidOperationException($"could not start {program}");
        // Drained before waiting: a child blocked on a full error pipe would never exit.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} {arguments} failed: {errors}");
    }
}
