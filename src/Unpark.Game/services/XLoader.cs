using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Unpark.Engine;

namespace Unpark.Game.Services;

/// <summary>
/// The file store: files in the persistent data folder, plain or encrypted with the deployment's
/// pass phrase, a list of files shipped with the application, and a fetch that serves a local
/// or shipped copy and otherwise downloads the file and keeps it. Every local file lies directly
/// in the data folder (names go through <see cref="ValidateFileName"/>).
/// </summary>
public sealed partial class XLoader : Behaviour
{
    /// <summary>The source a fetch reports for a local or shipped copy.</summary>
    public const string CACHE_SOURCE = "cache";
    /// <summary>The source a fetch reports for a fresh download.</summary>
    public const string ONLINE_SOURCE = "online";
    /// <summary>Seconds a fetch's download may take.</summary>
    public const int FETCH_TIMEOUT = 5;

    /// <summary>A file shipped with the application.</summary>
    public sealed class Item
    {
        /// <summary>The name it is looked up and stored under.</summary>
        public string fileName = "";
        /// <summary>Where the file came from; not read while running.</summary>
        public string url = "";
        /// <summary>The file's content when it is a <see cref="TextAsset"/>.</summary>
        public EngineObject? data;
    }

    /// <summary>The live loader, set when it is created while the application runs.</summary>
    public static XLoader? Instance { get; private set; }

    /// <summary>
    /// The pass phrase of encrypted files. A deployment setting ("passPhrase" in
    /// file_store_settings.json, given by the scene): never written in code and never logged.
    /// The same value must be used to read what was written.
    /// </summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design names the pass phrase field VCL.")]
    public string VCL = "";

    /// <summary>The files shipped with the application; set by the scene.</summary>
    public List<Item> embedItems = [];

    /// <summary>Shipped files already looked up, by name.</summary>
    public Dictionary<string, Item> itemsMapper = [];

    static XLoader() => ProcessState.OnReset(static () => Instance = null);

    protected override void Awake()
    {
        if (!Application.IsPlaying) return;
        Instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    // ---- Local files ------------------------------------------------------------------------

    [GeneratedRegex("[^0-9a-zA-Z.?_]+")]
    private static partial Regex UnsafeRuns();

    /// <summary>
    /// The name a file is kept under: trimmed, every run of characters other than letters,
    /// digits, ".", "?" and "_" removed (path separators with them), then "?" made "_".
    /// </summary>
    public static string ValidateFileName(string? fileName)
    {
        string name = (fileName ?? "").Trim();
        if (name.Length == 0) return "";
        return UnsafeRuns().Replace(name, "").Trim().Replace('?', '_');
    }

    /// <summary>Where <paramref name="fileName"/> is kept: the data folder joined with its validated name.</summary>
    public static string GetLocalPath(string? fileName) => Path.Combine(Application.PersistentDataPath, ValidateFileName(fileName));

    public static bool Exists(string? fileName) => File.Exists(GetLocalPath(fileName));

    /// <summary>Writes <paramref name="data"/> as UTF-8, encrypted with <see cref="VCL"/> when asked, replacing the file.</summary>
    public static void SaveFile(string data, string? fileName, bool encrypt)
    {
        try
        {
            string path = FilePath(fileName);
            if (encrypt) data = Encrypt(data, PassPhrase());
            AtomicFile.WriteAllText(path, data);
        }
        catch (Exception e)
        {
            Log.Error("Save file error: " + e.Message);
        }
    }

    /// <summary>Writes <paramref name="data"/> as it is, replacing the file.</summary>
    public static void SaveFile(byte[] data, string? fileName)
    {
        try
        {
            AtomicFile.WriteAllBytes(FilePath(fileName), data);
        }
        catch (Exception e)
        {
            Log.Error("Save file error: " + e.Message);
        }
    }

    /// <summary>The file's text, decrypted with <see cref="VCL"/> when <paramref name="crypted"/>; "" when missing or unreadable.</summary>
    public static string LoadFile(string? fileName, bool crypted)
    {
        try
        {
            string path = GetLocalPath(fileName);
            if (!File.Exists(path)) return "";
            string text = Encoding.UTF8.GetString(File.ReadAllBytes(path));
            return crypted ? Decrypt(text, PassPhrase()) : text;
        }
        catch (Exception e)
        {
            Log.Error("-----> LoadFile error: " + e.Message);
            return "";
        }
    }

    /// <summary>The file's bytes; null when missing or unreadable.</summary>
    public static byte[]? LoadFile(string? fileName)
    {
        try
        {
            string path = GetLocalPath(fileName);
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e)
        {
            Log.Error("-----> LoadFile error: " + e.Message);
            return null;
        }
    }

    // A validated name that is only dots ("." or "..") would name the data folder or its parent.
    static string FilePath(string? fileName)
    {
        string name = ValidateFileName(fileName);
        if (name.Trim('.').Length == 0) throw new ArgumentException($"\"{fileName}\" does not name a file");
        Directory.CreateDirectory(Application.PersistentDataPath);
        return Path.Combine(Application.PersistentDataPath, name);
    }

    static string PassPhrase()
    {
        string? phrase = Instance?.VCL;
        if (string.IsNullOrEmpty(phrase))
            throw new InvalidOperationException($"no pass phrase for encrypted files (\"passPhrase\" in {FileStoreSettings.FILE_NAME})");
        return phrase;
    }

    // ---- Encryption -------------------------------------------------------------------------

    // The stored form is fixed: two-key Triple-DES in ECB mode, keyed by the pass phrase's MD5
    // digest, as Base64 text. Files written by other builds must keep reading.
#pragma warning disable CA5350, CA5351

    /// <summary>
    /// <paramref name="strToEncrypt"/> as ASCII (other characters become "?"), encrypted with the
    /// key made from <paramref name="strKey"/>, as Base64 text; "" on any failure.
    /// </summary>
    public static string Encrypt(string? strToEncrypt, string? strKey)
    {
        if (strToEncrypt is null || strKey is null) return "";
        try
        {
            using var cipher = CipherFor(strKey);
            return Convert.ToBase64String(cipher.EncryptEcb(Encoding.ASCII.GetBytes(strToEncrypt), PaddingMode.PKCS7));
        }
        catch (CryptographicException)
        {
            return "";
        }
    }

    /// <summary>The text <see cref="Encrypt"/> made with the same <paramref name="strKey"/>; "" on any failure (bad Base64, another key, bad padding).</summary>
    public static string Decrypt(string? strEncrypted, string? strKey)
    {
        if (strEncrypted is null || strKey is null) return "";
        try
        {
            using var cipher = CipherFor(strKey);
            byte[] plain = cipher.DecryptEcb(Convert.FromBase64String(strEncrypted), PaddingMode.PKCS7);
            return StrictUtf8.GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            return "";
        }
    }

    // The 16-byte digest is a two-key Triple-DES key (K1, K2). It is handed over as the
    // equivalent three-key form K1, K2, K1: not every crypto library takes 16-byte keys.
    static TripleDES CipherFor(string passPhrase)
    {
        byte[] digest = MD5.HashData(Encoding.UTF8.GetBytes(passPhrase));
        var cipher = TripleDES.Create();
        cipher.Key = [.. digest, .. digest.AsSpan(0, 8)];
        return cipher;
    }

#pragma warning restore CA5350, CA5351

    // Text from another key is mostly not UTF-8 at all: refuse it rather than return garbage.
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // ---- Shipped files ----------------------------------------------------------------------

    /// <summary>The shipped file of that name's content, or null.</summary>
    public EngineObject? TryGetEmbedData(string? fileName)
    {
        if (fileName is null) return null;
        if (itemsMapper.TryGetValue(fileName, out var known)) return known.data;
        foreach (var item in embedItems)
        {
            if (item is null || item.fileName != fileName) continue;
            itemsMapper[fileName] = item;
            return item.data;
        }
        return null;
    }

    /// <summary>
    /// The local file's bytes; else the shipped text file's, which are first written to the local
    /// file; else null. A local copy always wins over the shipped one.
    /// </summary>
    public byte[]? LoadAndCacheEmbedFile(string? fileName)
    {
        if (LoadFile(fileName) is { } local) return local;
        if (TryGetEmbedData(fileName) is not TextAsset asset) return null;
        byte[] bytes = asset.GetBytes();
        SaveFile(bytes, fileName);
        return bytes;
    }

    // ---- Downloads --------------------------------------------------------------------------

    /// <summary>
    /// GETs <paramref name="uri"/>, failing after <paramref name="timeout"/> seconds; the body goes
    /// to <paramref name="onCompleted"/>, a network or HTTP error's text to <paramref name="onError"/>,
    /// both on the main thread. The routine runs on this loader.
    /// </summary>
    public Routine Download(string? uri, Action<byte[]>? onCompleted, Action<string>? onError, int timeout) =>
        StartRoutine(DownloadRoutine(uri, onCompleted, onError, timeout));

    static IEnumerator DownloadRoutine(string? uri, Action<byte[]>? onCompleted, Action<string>? onError, int timeout)
    {
        var request = WebRequest.Get(uri ?? "", timeout);
        if (!request.IsDone) yield return request.UntilDone;
        if (request.Error is { } error) onError?.Invoke(error);
        else onCompleted?.Invoke(request.Data);
    }

    /// <summary>
    /// Fetches the file the last segment of <paramref name="path"/> names, as text
    /// (<typeparamref name="T"/> string) or bytes (byte[]). A local or shipped copy answers at
    /// once with "cache"; text stops there, while bytes are downloaded all the same and answer
    /// again with "online". Otherwise the download answers "online" and is kept locally.
    /// </summary>
    public static void Load<T>(string? path, Action<T, string>? onCompleted, Action<string>? onError)
    {
        var loader = Instance;
        if (loader == null)
        {
            onError?.Invoke("Instance is null!");
            return;
        }
        loader.LoadCacheOrDowload(path, onCompleted, onError);
    }

    /// <summary>The body of <see cref="Load{T}"/>, on this loader.</summary>
    public void LoadCacheOrDowload<T>(string? path, Action<T, string>? onCompleted, Action<string>? onError)
    {
        if (string.IsNullOrEmpty(path))
        {
            onError?.Invoke("Path is empty!");
            return;
        }
        if (typeof(T) != typeof(string) && typeof(T) != typeof(byte[]))
        {
            onError?.Invoke("Only text (string) or bytes (byte[]) can be fetched, not " + typeof(T).Name);
            return;
        }
        string fileName = path[(path.LastIndexOf('/') + 1)..];
        if (fileName.Length == 0)
        {
            onError?.Invoke("File name is empty!");
            return;
        }

        if (LoadAndCacheEmbedFile(fileName) is { Length: > 0 } cached)
        {
            onCompleted?.Invoke(As<T>(cached), CACHE_SOURCE);
            if (typeof(T) == typeof(string)) return;
        }

        Download(path, body =>
        {
            if (body is not { Length: > 0 })
            {
                onError?.Invoke("Download file error: result is null!\n" + path);
                return;
            }
            SaveFile(body, fileName);
            onCompleted?.Invoke(As<T>(body), ONLINE_SOURCE);
        }, _ => onError?.Invoke("Download file error:\n" + path), FETCH_TIMEOUT);
    }

    static T As<T>(byte[] bytes) => typeof(T) == typeof(string) ? (T)(object)Encoding.UTF8.GetString(bytes) : (T)(object)bytes;
}
