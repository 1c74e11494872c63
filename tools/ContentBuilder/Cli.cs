/*
 * Matches the argument array against one list pattern per command and hands the work to
 * ContentBuild, XxTea or UpdateSigning. The patterns fix both the number and the order of
 * arguments, so an option in another position falls through to the usage branch. The workers
 * report a bad input by throwing BuildError, which Run turns into a message on the error writer
 * and an exit code.
 */
using vorn.framework;

namespace Vorn.ContentBuilder;

/// <summary>
/// The command line: <c>build GAME OUT</c>, <c>xxtea encrypt|decrypt --key KEY IN OUT</c>, <c>keygen PRIVATE.pem PUBLIC.pem</c>
/// and <c>sign --key PRIVATE.pem DIR</c>. Exit code 0 on success, 1 on a bad input, 2 on bad usage.
/// </summary>
public static class Cli
{
    public const string Usage = """
        usage: vorn-content build GAME_DIR OUT_DIR
               vorn-content xxtea encrypt|decrypt --key KEY IN OUT
               vorn-content keygen PRIVATE.pem PUBLIC.pem
               vorn-content sign --key PRIVATE.pem UPDATE_DIR
        """;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        try
        {
            switch (args)
            {
                case ["build", var game, var outDir]:
                    new ContentBuild(game, outDir, output).Run();
                    return 0;
                case ["xxtea", "encrypt" or "decrypt", "--key", var key, var input, var outFile]:
                    if (!File.Exists(input)) throw new BuildError(input, "no such file");
                    var bytes = File.ReadAllBytes(input);
                    // The ?? binds tighter than the conditional, so it covers only the Decrypt
                    // branch: a null from Decrypt becomes a BuildError. That happens before the
                    // write below, so a failed decipher leaves the output file untouched.
                    var result = args[1] == "encrypt" ? XxTea.Encrypt(bytes, key) : XxTea.Decrypt(bytes, key)
                        ?? throw new BuildError(input, "does not decipher with this key (its length word does not check out)");
                    File.WriteAllBytes(outFile, result);
                    return 0;
                case ["keygen", var privateFile, var publicFile]:
                    UpdateSigning.GenerateKeys(privateFile, publicFile);
                    output.WriteLine($"key pair written: {privateFile} (private, keep it secret), {publicFile} (ship it as {UpdateManifest.KeyName})");
                    return 0;
                case ["sign", "--key", var keyFile, var dir]:
                    var count = UpdateSigning.Sign(keyFile, dir);
                    output.WriteLine($"signed {count} files: {Path.Combine(dir, UpdateManifest.ManifestName)}, {Path.Combine(dir, UpdateManifest.SignatureName)}");
                    return 0;
                // For example, "build GAME" without OUT has two elements, matches no pattern and
                // ends here.
                default:
                    error.WriteLine(Usage);
                    return 2;
            }
        }
        catch (BuildError e)
        {
            error.WriteLine($"error: {e.Message}");
            return 1;
        }
    }
}
