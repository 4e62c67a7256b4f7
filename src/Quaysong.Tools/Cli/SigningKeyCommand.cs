using System.CommandLine;
using Quaysong.Tools.Build;

namespace Quaysong.Tools.Cli;

/// <summary>"signing-key": makes (once) a content signing key pair in a folder and prints the client's public key setting.</summary>
public static class SigningKeyCommand
{
    public static Command Create()
    {
        var folder = new Option<string>("--out", "-o") { Description = "Folder of the key pair (keep it out of the repository)", Required = true };
        var command = new Command("signing-key", "Make a content signing key pair (ECDSA P-256) and print the ContentPublicKey setting.") { folder };
        command.SetAction(parse =>
        {
            var (privatePath, publicKey) = ContentSigningKeys.EnsureDevelopmentPair(parse.GetValue(folder)!);
            Console.WriteLine("private key: " + privatePath);
            Console.WriteLine("ContentPublicKey: " + publicKey);
            return 0;
        });
        return command;
    }
}
