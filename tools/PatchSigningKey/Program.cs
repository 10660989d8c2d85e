/*
 * Makes a signing key pair or prints the public half of an existing one, leaving the key work to
 * PatchListSigner. Both commands take exactly three arguments, and failures caught at the end
 * print the message with the usage and exit with 1.
 */
using ContentFormats;

const string Usage = """
    usage: PatchSigningKey new --out <private key file>
           PatchSigningKey public --key <private key file>

    new      makes the publisher's key that signs "patch.json" (ECDSA P-256). The private key goes to the file
             (readable by its owner only; an existing file is never replaced): keep it out of the repository and
             pass it to PatchBuilder --key. Prints the public key for the game's setting
             PatcherSettings.PatchListPublicKey.
    public   prints the public key of an existing private key file.
    """;

try
{
    // The pattern covers both spellings, so the length test guards either one and args[0] is not
    // read when there are no arguments.
    if (args.Length == 1 && args[0] is "-h" or "--help")
    {
        Console.WriteLine(Usage);
        return 0;
    }
    if (args.Length != 3) throw new ArgumentException("a command and its file are required");
    // Matches command and option as a pair, so "new --key" is rejected as unknown.
    switch (args[0], args[1])
    {
        case ("new", "--out"):
            Console.WriteLine("private key written to " + Path.GetFullPath(args[2]) + "; keep it out of the repository");
            Console.WriteLine("public key (PatcherSettings.PatchListPublicKey):");
            // One call both writes the private key file and returns the public key printed here.
            Console.WriteLine(PatchListSigner.WriteNewKey(args[2]));
            return 0;
        case ("public", "--key"):
            Console.WriteLine(PatchListSigner.PublicKeyOf(File.ReadAllText(args[2])));
            return 0;
        default:
            throw new ArgumentException($"unknown command {args[0]} {args[1]}");
    }
}
catch (Exception ex) when (ex is ArgumentException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("PatchSigningKey: " + ex.Message);
    Console.Error.WriteLine(Usage);
    return 1;
}
