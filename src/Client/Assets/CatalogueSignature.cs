using System.Security.Cryptography;
using Client.Core;

namespace Client.Assets;

/// <summary>
/// The catalogue's signature: RSA PKCS#1 v1.5 over SHA-256 of the file's bytes, kept as a separate file beside it
/// (name + ".sig"). The build signs with a key from its settings; the client verifies with the public key shipped
/// in the package before using a downloaded catalogue.
/// </summary>
public static class CatalogueSignature
{
    public const string Suffix = ".sig";
    /// <summary>The built-in resource key of the shipped public key (PEM).</summary>
    public const string PublicKeyResource = "Conf/CataloguePublicKey";

    public static byte[] Sign(byte[] iData, string iPrivateKeyPem)
    {
        using var rsa = RSA.Create();
        rsa.ImportFromPem(iPrivateKeyPem);
        return rsa.SignData(iData, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
    }

    public static bool Verify(byte[] iData, byte[] iSignature, string iPublicKeyPem)
    {
        try
        {
            using var rsa = RSA.Create();
            rsa.ImportFromPem(iPublicKeyPem);
            return rsa.VerifyData(iData, iSignature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            Loger.Error("CatalogueSignature::Verify():Bad key or signature!(Error:" + e.Message + ")");
            return false;
        }
    }

    /// <summary>Verifies a catalogue file against its ".sig" file with the public key shipped in the package.</summary>
    public static bool VerifyFile(string iCataloguePath)
    {
        var key = Engine.Archive.BuiltinResources.Load<Engine.Archive.TextAsset>(PublicKeyResource);
        if (key == null) { Loger.Error("CatalogueSignature::VerifyFile():No public key in the package!"); return false; }
        string sig = iCataloguePath + Suffix;
        if (!File.Exists(iCataloguePath) || !File.Exists(sig)) { Loger.Error("CatalogueSignature::VerifyFile():Catalogue or signature missing!(File:" + iCataloguePath + ")"); return false; }
        bool ok = Verify(File.ReadAllBytes(iCataloguePath), File.ReadAllBytes(sig), key.Text);
        if (!ok) Loger.Error("CatalogueSignature::VerifyFile():The signature does not verify!(File:" + iCataloguePath + ")");
        return ok;
    }

    /// <summary>A new key pair as (private PEM, public PEM).</summary>
    public static (string Private, string Public) CreateKeyPair()
    {
        using var rsa = RSA.Create(2048);
        return (rsa.ExportPkcs8PrivateKeyPem(), rsa.ExportSubjectPublicKeyInfoPem());
    }

    public static string PublicFromPrivate(string iPrivateKeyPem)
    {
        using var rsa = RSA.Create();
        rsa.ImportFromPem(iPrivateKeyPem);
        return rsa.ExportSubjectPublicKeyInfoPem();
    }
}
