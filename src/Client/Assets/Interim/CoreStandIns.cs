// Interim stand-ins for core-framework types this subsystem builds on. They keep the names and behaviour the
// bundle system relies on so it builds and tests before the core framework lands; delete this file (and
// AssetEnumsStandIns.cs) when the real types are merged.
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Client.Core
{
    /// <summary>
    /// The values rise from All to Off, while UnKnow sits far above them, so a numeric comparison
    /// ranks UnKnow higher than Off.
    /// </summary>
    public enum LogLevel
    {
        All = 0, Debug = 1, RInfo = 2, LInfo = 3, Warning = 4, Error = 5, Fatal = 6, Off = 7, UnKnow = 99999,
    }

    public interface IReference
    {
        int ReferenceCount { get; }
        void Use();
        /// <summary>
        /// In ReferenceBase, iForce drops every outstanding use at once instead of giving back one.
        /// </summary>
        void UnUse(bool iForce);
    }

    /// <summary>Root of the framework's classes: log helpers that put the class name and a blank first.</summary>
    public class ClassExtension
    {
        private string? _className;
        /// <summary>
        /// Uses the run-time type, so a subclass logs under its own name; the name is looked up
        /// once per object and then kept.
        /// </summary>
        protected string ClassName => _className ??= GetType().Name;
        /// <summary>
        /// With no arguments the text is passed through unformatted, so braces in it, such as JSON,
        /// are harmless. With arguments it is a format string, and literal braces must be doubled.
        /// </summary>
        private string Fmt(string iFormat, object?[] iArgs) =>
            ClassName + " " + (iArgs.Length == 0 ? iFormat : string.Format(CultureInfo.InvariantCulture, iFormat, iArgs));
        public void Info(string iFormat, params object?[] iArgs) => Loger.Info(Fmt(iFormat, iArgs));
        public void LInfo(string iFormat, params object?[] iArgs) => Loger.LInfo(Fmt(iFormat, iArgs));
        public void Warning(string iFormat, params object?[] iArgs) => Loger.Warning(Fmt(iFormat, iArgs));
        public void Error(string iFormat, params object?[] iArgs) => Loger.Error(Fmt(iFormat, iArgs));
        public void Fatal(string iFormat, params object?[] iArgs) => Loger.Fatal(Fmt(iFormat, iArgs));
    }

    /// <summary>Use count; <see cref="UnUse"/> always hands over to <see cref="Dispose"/>, where the record decides.</summary>
    public class ReferenceBase : ClassExtension, IReference, IDisposable
    {
        public const float DelayDisposeCountDown = 30.0f;
        public int ReferenceCount { get; protected set; }
        public virtual void Use() => ReferenceCount++;
        /// <summary>
        /// Dispose runs on every release, not only the last, so an override has to check
        /// ReferenceCount before it frees anything. Each unforced call needs an earlier Use to pair
        /// with.
        /// </summary>
        public virtual void UnUse(bool iForce)
        {
            if (iForce) ReferenceCount = 0; else ReferenceCount--;
            Dispose();
        }
        public virtual void Dispose() { }
    }

    public enum CounterState { None = 0, Idle = 1, Counting = 2, End = 3 }
    public enum CounterType { TimeCounter = 0, NumberCounter = 1, ProgressCount = 2 }
    public enum CounterMode { CountDown = 0, CountUp = 1 }

    /// <summary>Caller-driven float counter in seconds; moves only when its owner calls <see cref="Update"/>.</summary>
    public sealed class TimeCounter : ClassExtension, IDisposable
    {
        public delegate void OnCounterEvent(float iCurValue, float iMaxValue, CounterType iType, CounterState iState, bool iLoop);
        /// <summary>
        /// Starts as a do-nothing handler, so the counter can raise its event without a null test;
        /// the event's remove accessor keeps that true.
        /// </summary>
        private OnCounterEvent _counterUpdated = static (_, _, _, _, _) => { };
        public CounterType Type { get; private set; } = CounterType.TimeCounter;
        public CounterMode Mode { get; private set; }
        public CounterState State { get; private set; }
        /// <summary>
        /// Compared with differences of Stopwatch.GetTimestamp, so the unit is Stopwatch ticks, not
        /// milliseconds. It spaces out progress notices only and does not affect when the counter
        /// ends.
        /// </summary>
        public long Interval { get; set; }
        public long LastUpdateTime { get; private set; }
        public bool Loop { get; private set; }
        public float MaxValue { get; set; }
        public float Value { get; set; }
        public bool IsPausing { get; set; }
        public bool IsIdle => State == CounterState.Idle;
        public bool IsCounting => State == CounterState.Counting;
        public event OnCounterEvent OnCounterUpdated { add => _counterUpdated += value; remove => _counterUpdated = (_counterUpdated - value) ?? (static (_, _, _, _, _) => { }); }

        /// <summary>
        /// The counter comes back Idle; Update does nothing until Start is called.
        /// </summary>
        public static TimeCounter Create(float iMaxValue, OnCounterEvent? iHandler, CounterMode iMode, bool iLoop, long iInterval)
        {
            var c = new TimeCounter();
            c.Init(CounterType.TimeCounter, iMaxValue, iHandler, iMode, iLoop, iInterval);
            return c;
        }

        /// <summary>
        /// A handler given here is added to those already subscribed, so passing the same one twice
        /// makes it run twice. State returns to Idle, but LastUpdateTime is left as it was.
        /// </summary>
        public void Init(CounterType iType, float iMaxValue, OnCounterEvent? iHandler, CounterMode iMode, bool iLoop, long iInterval)
        {
            MaxValue = iMaxValue; Type = iType; Mode = iMode; Loop = iLoop; Interval = iInterval;
            IsPausing = false; State = CounterState.Idle;
            Value = iMode == CounterMode.CountUp ? 0f : iMaxValue;
            if (iHandler != null) _counterUpdated += iHandler;
        }

        /// <summary>
        /// Continues from the current Value without rewinding; Restart is the call that begins
        /// again from the initial value.
        /// </summary>
        public void Start() { State = CounterState.Counting; IsPausing = false; }

        /// <summary>
        /// Returns true only in the call that finishes a non-looping counter; a looping one returns
        /// false even as it wraps. A count-down from 30 fed 0.5 per call returns true on the 60th
        /// call.
        /// </summary>
        public bool Update(float iDeltaValue)
        {
            // Once ended, State is no longer Counting, so later calls return false and the finish
            // is reported to the caller just once per run.
            if (IsPausing || State != CounterState.Counting) return false;
            Value = Mode == CounterMode.CountUp ? Value + iDeltaValue : Value - iDeltaValue;
            // Reaching the limit exactly counts as over. Value is not clamped, so handlers may see
            // it slightly past the limit.
            bool over = Mode == CounterMode.CountUp ? MaxValue <= Value : Value <= 0f;
            if (over)
            {
                if (!Loop) { End(); return true; }
                // Handlers are told End while State itself is still Counting, and they see the
                // final Value because the rewind comes afterwards. The overshoot is not carried
                // over: a count-down of 1 standing at 0.25 and fed 0.5 reports -0.25, then starts
                // again at 1.
                _counterUpdated(Value, MaxValue, Type, CounterState.End, Loop);
                Restart();
                return false;
            }
            long now = Stopwatch.GetTimestamp();
            // Zero means no update has been timed yet. Setting it to now makes the elapsed time
            // zero, so with an Interval of zero or more the first pass sends no progress notice.
            if (LastUpdateTime == 0) LastUpdateTime = now;
            // Progress notices are throttled by real time, while Value moves by the caller's
            // delta, so several updates may pass between two notices.
            if (Interval < now - LastUpdateTime)
            {
                LastUpdateTime = now;
                _counterUpdated(Value, MaxValue, Type, State, Loop);
            }
            return false;
        }

        /// <summary>
        /// State is set before the handlers run, so a handler may call Restart and leave the
        /// counter counting. The End notice goes out on every call, even if the counter had already
        /// ended.
        /// </summary>
        public void End()
        {
            IsPausing = false; State = CounterState.End;
            _counterUpdated(Value, MaxValue, Type, CounterState.End, Loop);
        }

        /// <summary>
        /// Passing a null handler keeps the present subscribers without adding any twice. Value
        /// returns to its starting point, Interval becomes 100, and the counter is Idle until
        /// Start.
        /// </summary>
        public void Reset() { IsPausing = false; Init(Type, MaxValue, null, Mode, Loop, 100); }
        public void Restart() { Reset(); Start(); }
        /// <summary>
        /// Disposing also sends the End notice, so handlers must expect it from a counter that was
        /// stopped early.
        /// </summary>
        public void Dispose() => End();
    }

    public interface IJsonDataBase
    {
        bool Valid { get; }
        bool Dirty { get; set; }
        void ResetDirty();
        void Clear();
        void Init();
        void Reset();
    }

    /// <summary>Record kept as JSON text: dirty flag, clear/init/reset protocol.</summary>
    [Serializable]
    public class JsonDataBase : ClassExtension, IJsonDataBase
    {
        private bool _dirty;
        public virtual bool Valid => true;
        public virtual bool Dirty { get => _dirty; set => _dirty = value; }
        /// <summary>
        /// Goes through the virtual Dirty property, so a subclass that overrides it sees this
        /// change too.
        /// </summary>
        public virtual void ResetDirty() => Dirty = false;
        public virtual void Clear() => Dirty = false;
        public virtual void Init() { }
        /// <summary>
        /// Clear comes first so that defaults set by an Init override survive; in the other order
        /// they would be wiped.
        /// </summary>
        public virtual void Reset() { Clear(); Init(); }
        /// <summary>
        /// Passes the run-time type so that the text is built for the subclass, not for this base.
        /// Each call serializes the whole record, which matters when logging.
        /// </summary>
        public override string ToString() => Client.Assets.ConfJson.Serialize(this, GetType());
    }

    /// <summary>
    /// The constraint has a subclass name itself as T, as StatusInfo does below.
    /// </summary>
    [Serializable]
    public class JsonDataBase<T> : JsonDataBase where T : JsonDataBase<T>
    {
        public virtual string ConvertToString() => Client.Assets.ConfJson.Serialize(this, GetType());
    }

    /// <summary>Status record {Code, Desc, Detail}; code 0 when cleared.</summary>
    public class StatusInfo : JsonDataBase<StatusInfo>
    {
        public int Code;
        public string? Desc;
        public string? Detail;
        public override void Clear() { base.Clear(); Code = 0; Desc = null; Detail = null; }
    }

    /// <summary>
    /// A mask needs all its bits present: value 5 passes flag 4 but not flag 6. Flag 0 passes for
    /// any value.
    /// </summary>
    public static class UtilsBytes
    {
        /// <summary>True when every bit of <paramref name="iFlag"/> is set in <paramref name="iValue"/>.</summary>
        public static bool CheckBytes(int iValue, int iFlag) => (iValue & iFlag) == iFlag;
    }

    public static class UtilsTime
    {
        /// <summary>Milliseconds since 1970 counted in local wall-clock time.</summary>
        public static long GetCurDateTimeTicks()
        {
            // Read once, so that the instant and the offset added to it belong to the same moment.
            var now = DateTimeOffset.Now;
            // At UTC+8 this adds 28,800,000 ms. The result therefore shifts with the time zone and
            // daylight saving, and is not comparable with plain Unix time.
            return now.ToUnixTimeMilliseconds() + (long)now.Offset.TotalMilliseconds;
        }
    }

    public static class UtilsIo
    {
        /// <summary>
        /// Extensions are lower case because the lookup lower-cases the key's extension first. That
        /// extension starts at the last dot, so "a.lua.bytes" arrives as ".bytes", matches the
        /// Binary row and is turned into Lua there. Kinds without a row, such as Sprite, are never
        /// returned by the lookup.
        /// </summary>
        private static readonly (Client.Assets.AssetFileType Type, string[] Exts)[] _assetFileExtensions =
        {
            (Client.Assets.AssetFileType.Template, new[] { ".template" }),
            (Client.Assets.AssetFileType.Audio, new[] { ".mp3", ".ogg", ".wav" }),
            (Client.Assets.AssetFileType.Animation, new[] { ".anim", ".controller" }),
            (Client.Assets.AssetFileType.Mat, new[] { ".mat" }),
            (Client.Assets.AssetFileType.Texture, new[] { ".png", ".tga", ".bmp", ".jpg", ".dds" }),
            (Client.Assets.AssetFileType.Atlas, new[] { ".spriteatlas" }),
            (Client.Assets.AssetFileType.Font, new[] { ".ttf" }),
            (Client.Assets.AssetFileType.Model, new[] { ".fbx" }),
            (Client.Assets.AssetFileType.Asset, new[] { ".asset" }),
            (Client.Assets.AssetFileType.Shader, new[] { ".shader", ".cg", ".cginc", ".shadervariants" }),
            (Client.Assets.AssetFileType.Lua, new[] { ".lua", ".lua.bytes" }),
            (Client.Assets.AssetFileType.Txt, new[] { ".txt" }),
            (Client.Assets.AssetFileType.Json, new[] { ".json" }),
            (Client.Assets.AssetFileType.Binary, new[] { ".byte", ".bytes" }),
            (Client.Assets.AssetFileType.Scene, new[] { ".scene" }),
        };

        /// <summary>The application's data path; the bundle system sets it from its directory roots.</summary>
        public static string DataPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "Assets").Replace('\\', '/');

        public static string VerifyPath(string iPath)
        {
            if (string.IsNullOrEmpty(iPath)) return iPath;
            string p = iPath.Replace('\\', '/');
            // GetFullPath resolves against the current directory, so a relative path containing
            // ".." comes back absolute.
            if (p.Contains("..")) p = Path.GetFullPath(p).Replace('\\', '/');
            return p;
        }

        public static string? ConvertToAssetPath(string iPath)
        {
            if (string.IsNullOrEmpty(iPath)) return null;
            string p = VerifyPath(iPath);
            // A path already under "Assets/", or outside DataPath, is returned with only its
            // slashes and dots normalized, so a non-null result is not proof of an asset path;
            // IsAssetPath checks that.
            if (p.StartsWith("Assets/", StringComparison.Ordinal) || !p.StartsWith(DataPath, StringComparison.Ordinal)) return p;
            // With DataPath "/app/Assets", "/app/Assets/ui/a.png" becomes "/ui/a.png", then
            // "ui/a.png", and finally "Assets/ui/a.png".
            p = p.Replace(DataPath, "");
            if (p.StartsWith('/')) p = p[1..];
            return p.StartsWith("Assets/", StringComparison.Ordinal) ? p : "Assets/" + p;
        }

        public static bool IsAssetPath(string iPath, out string oAssetPath)
        {
            oAssetPath = iPath;
            if (string.IsNullOrEmpty(iPath)) return false;
            // Tests the path as given, before slashes are normalized, so "Assets\a.png" is refused
            // here.
            if (!iPath.StartsWith("Assets/", StringComparison.Ordinal) && !iPath.StartsWith(DataPath, StringComparison.Ordinal)) return false;
            oAssetPath = ConvertToAssetPath(iPath) ?? "";
            // Checked again because conversion can leave the asset folder: "Assets/../x.png" turns
            // into an absolute path. On this false return oAssetPath holds the converted path, not
            // the input.
            return oAssetPath.StartsWith("Assets/", StringComparison.Ordinal);
        }

        /// <summary>
        /// Gives the path after the first "Resources/", without its extension:
        /// "Assets/ui/Resources/icons/a.png" yields "icons/a". On false, oPath is the input
        /// unchanged.
        /// </summary>
        public static bool ConvertToResourcesPath(string iPath, out string oPath)
        {
            oPath = iPath;
            if (string.IsNullOrEmpty(iPath)) return false;
            string asset = ConvertToAssetPath(iPath) ?? "";
            int i = asset.IndexOf("Resources/", StringComparison.Ordinal);
            if (i < 0) return false;
            string rest = asset[(i + "Resources/".Length)..];
            int dot = rest.LastIndexOf('.');
            oPath = dot >= 0 ? rest[..dot] : rest;
            return true;
        }

        public static string? GetFileExtension(string iFilePath)
        {
            if (string.IsNullOrEmpty(iFilePath)) { Loger.Warning("UtilsIo::GetFileExtension():The file path is null or empty!"); return null; }
            // Only the last segment is searched, so a dot in a folder name is not taken for an
            // extension: "v1.2/readme" has none.
            int slash = iFilePath.LastIndexOf('/');
            string seg = slash >= 0 ? iFilePath[(slash + 1)..] : iFilePath;
            int dot = seg.LastIndexOf('.');
            // A name ending in a dot counts as having no extension.
            if (dot < 0 || dot == seg.Length - 1)
            {
                Loger.Warning("UtilsIo::GetFileExtension():No valid file extension exist!(Path:" + iFilePath + ")");
                return null;
            }
            return seg[dot..];
        }

        public static Client.Assets.AssetFileType GetAssetFileTypeByAssetKey(string iAssetKey, out string? oFileExtension)
        {
            oFileExtension = null;
            string? ext = GetFileExtension(iAssetKey);
            if (ext == null)
            {
                Loger.Error("UtilsIo::GetAssetFileTypeByAssetKey():UnKnow file extension!(AssetKey:" +
                            (string.IsNullOrEmpty(iAssetKey) ? "null or empty" : iAssetKey) + ")");
                return Client.Assets.AssetFileType.None;
            }
            // Set before the table is searched, so a caller gets the extension even when the kind
            // comes back as None.
            oFileExtension = ext.ToLowerInvariant();
            foreach (var (type, exts) in _assetFileExtensions)
            {
                if (Array.IndexOf(exts, oFileExtension) < 0) continue;
                if (type == Client.Assets.AssetFileType.Binary && iAssetKey.EndsWith(".lua.bytes", StringComparison.Ordinal))
                    return Client.Assets.AssetFileType.Lua;
                return type;
            }
            return Client.Assets.AssetFileType.None;
        }

        public static Client.Assets.AssetFileType GetAssetFileByAssetKey(string iAssetKey) => GetAssetFileTypeByAssetKey(iAssetKey, out _);

        public static string RemoveFileExtension(string iFilePath)
        {
            var type = GetAssetFileTypeByAssetKey(iFilePath, out string? ext);
            // A file of unknown kind keeps its extension: "a.xyz" is returned whole.
            if (type == Client.Assets.AssetFileType.None || string.IsNullOrEmpty(ext)) return iFilePath;
            return iFilePath.Replace(ext, "");
        }

        public static bool CheckAndCreateDir(string iDir)
        {
            if (Directory.Exists(iDir)) return true;
            // Creates missing parent folders too. Failures throw from here;
            // CheckAndCreateDirByFullDir is the variant that turns I/O and access errors into
            // false.
            Directory.CreateDirectory(iDir);
            return Directory.Exists(iDir);
        }

        public static bool CheckAndCreateDirByFullDir(string iDir)
        {
            if (string.IsNullOrEmpty(iDir)) { Loger.Error("UtilsIo::CheckAndCreateDirByFullDir():The dir is null or empty!"); return false; }
            try { return CheckAndCreateDir(iDir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        }

        /// <summary>MD5 of a whole file, each byte in hexadecimal without zero padding, lower-cased.</summary>
        public static string? GetMd5ByFilePath(string iFilePath)
        {
            if (!File.Exists(iFilePath)) { Loger.Error("UtilsIo::GetMd5ByFilePath():File:" + iFilePath); return null; }
            // Hashing from the stream avoids holding the whole file in memory, and other readers
            // may keep it open meanwhile.
            using var fs = new FileStream(iFilePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            return Md5Text(MD5.HashData(fs));
        }

        public static string Md5Text(byte[] iDigest)
        {
            var sb = new StringBuilder(32);
            // Bytes 0a, ff, 00 give "aff0", so the text can be shorter than 32 characters. It
            // matches only digests written the same way, not the usual padded form.
            foreach (byte b in iDigest) sb.Append(b.ToString("x", CultureInfo.InvariantCulture));
            return sb.ToString();
        }

        public static string GenerateAppFileName(string? iProjectName, Client.Assets.PlatformType iPlatform, string? iBuildId,
            Client.Assets.BuildMode iBuildMode, string? iAppVersion, string? iResVersion, bool iSimplifyBuild = true, string? iBuildTime = null)
        {
            // Enums print as their names, and a null part prints as nothing but keeps its
            // underscore. "Game", Android, "12", Release, "1.0" and "3" give
            // "Game_Android_12_Release_v1.0_r3", then ".apk".
            string name = string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}_{3}_v{4}_r{5}", iProjectName, iPlatform, iBuildId, iBuildMode, iAppVersion, iResVersion);
            if (!iSimplifyBuild) name += "_" + iBuildTime;
            return name + (iPlatform == Client.Assets.PlatformType.iOS ? ".ipa" : ".apk");
        }

        /// <summary>
        /// The parts are joined as given, with no escaping, so the host should carry its scheme and
        /// no trailing slash.
        /// </summary>
        public static string GenerateAppDownloadUrl(string iDownloadHost, string iAppFileName) => iDownloadHost + "/pkg/" + iAppFileName;
    }
}
