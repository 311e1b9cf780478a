using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Google.Protobuf;

namespace LocalServer;

/// <summary>One account as the server keeps it. Secrets are kept as salted hashes only.</summary>
public sealed class AccountRecord
{
    public string Id { get; set; } = "";
    public string OpenId { get; set; } = "";
    public int AccountType { get; set; }
    public string TokenHash { get; set; } = "";
    public string PasswordSalt { get; set; } = "";
    public string PasswordHash { get; set; } = "";
}

/// <summary>A stored record that could not be read, as it was found.</summary>
public sealed class DamagedRecord
{
    public string Account { get; set; } = "";

    /// <summary>"player" or "welfare".</summary>
    public string Kind { get; set; } = "";

    public string Value { get; set; } = "";

    /// <summary>When it was set aside (Unix seconds).</summary>
    public long SetAsideAt { get; set; }
}

/// <summary>What is written to the state file.</summary>
public sealed class StateFile
{
    public List<AccountRecord> Accounts { get; set; } = [];

    /// <summary>Account id -> the player's snapshot (protobuf, base64).</summary>
    public Dictionary<string, string> Players { get; set; } = [];

    /// <summary>Account id -> the welfare record (protobuf, base64).</summary>
    public Dictionary<string, string> Welfare { get; set; } = [];

    /// <summary>Player and welfare records that could not be read, kept as they were for a look.</summary>
    public List<DamagedRecord>? SetAside { get; set; } = [];

    /// <summary>One-time nonces of platform tokens already taken -> their expiry (Unix seconds).</summary>
    public Dictionary<string, long> UsedNonces { get; set; } = [];

    /// <summary>Whether every part a server relies on is there (a hand-edited or truncated file may lack some).</summary>
    internal bool IsWhole() =>
        Accounts != null && Players != null && Welfare != null
        && Accounts.All(a => a is { Id: not null, OpenId: not null, TokenHash: not null, PasswordSalt: not null, PasswordHash: not null })
        && Players.Values.All(v => v != null) && Welfare.Values.All(v => v != null);
}

/// <summary>Accounts and every player's state, persisted atomically after each change.</summary>
public sealed class ServerState
{
    private readonly object gate = new();
    private readonly string? path;
    private readonly Action<string> log;
    private StateFile file = new();

    public ServerState(string? path, Action<string>? log = null)
    {
        this.path = path;
        this.log = log ?? Console.Error.WriteLine;
        if (path == null)
        {
            return;
        }
        RemoveStaleTemps(path);
        if (File.Exists(path))
        {
            try
            {
                var read = JsonSerializer.Deserialize<StateFile>(File.ReadAllText(path));
                file = read is not null && read.IsWhole() ? read : throw new JsonException("parts of the state are missing");
                file.UsedNonces ??= [];
                file.SetAside ??= [];
            }
            catch (JsonException e)
            {
                // Keep the damaged file for a look, start afresh; an earlier damaged copy is kept too.
                var copy = KeepDamagedCopy(path);
                this.log($"state file {path} unreadable ({e.Message}); kept as {copy}, starting with no accounts");
                file = new StateFile();
            }
        }
    }

    /// <summary>Copies a damaged state file to the first free name of path.damaged, path.damaged.2, ...</summary>
    private static string KeepDamagedCopy(string path)
    {
        for (var n = 1; ; n++)
        {
            var copy = n == 1 ? path + ".damaged" : $"{path}.damaged.{n}";
            if (File.Exists(copy))
            {
                continue;
            }
            try
            {
                File.Copy(path, copy, overwrite: false);
                return copy;
            }
            catch (IOException) when (File.Exists(copy))
            {
                // Taken between the look and the copy: on to the next name.
            }
        }
    }

    // The one temporary name a save of this file writes to.
    private static string TempOf(string path) => path + ".tmp";

    // Saves cut short (the process killed mid-write) leave temporary files; this one's and those of
    // older builds, which named them by process id.
    private static void RemoveStaleTemps(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(dir))
        {
            return;
        }
        var name = Path.GetFileName(path);
        foreach (var temp in Directory.EnumerateFiles(dir, name + ".*.tmp").Append(TempOf(Path.GetFullPath(path))))
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"could not remove {temp}: {e.Message}");
            }
        }
    }

    /// <summary>
    /// Records a token's one-time nonce; false when it was taken before (a replay). Expired
    /// nonces are forgotten, since their tokens are refused anyway.
    /// </summary>
    public bool UseNonce(string nonce, DateTimeOffset expires, DateTimeOffset now)
    {
        lock (gate)
        {
            var past = now.ToUnixTimeSeconds();
            foreach (var old in file.UsedNonces.Where(p => p.Value < past).Select(p => p.Key).ToList())
            {
                file.UsedNonces.Remove(old);
            }
            if (!file.UsedNonces.TryAdd(nonce, expires.ToUnixTimeSeconds()))
            {
                return false;
            }
            Save();
            return true;
        }
    }

    public static string HashSecret(string secret, string salt)
    {
        var bytes = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(salt), 10_000,
            HashAlgorithmName.SHA256, 32);
        return Convert.ToHexString(bytes);
    }

    private static string HashToken(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public static string NewSecret() => Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();

    public AccountRecord? FindByOpenId(int accountType, string openId)
    {
        lock (gate)
        {
            return file.Accounts.FirstOrDefault(a => a.AccountType == accountType && a.OpenId == openId);
        }
    }

    public AccountRecord? FindById(string id)
    {
        lock (gate)
        {
            return file.Accounts.FirstOrDefault(a => a.Id == id);
        }
    }

    /// <summary>Finds or makes the account and issues a new secure token for it.</summary>
    public (AccountRecord Account, string Token, bool Created) IssueToken(int accountType, string openId, string? password)
    {
        lock (gate)
        {
            var account = FindByOpenId(accountType, openId);
            var created = false;
            if (account == null)
            {
                created = true;
                account = new AccountRecord
                {
                    Id = NewSecret()[..16],
                    OpenId = openId,
                    AccountType = accountType,
                };
                if (password != null)
                {
                    account.PasswordSalt = NewSecret();
                    account.PasswordHash = HashSecret(password, account.PasswordSalt);
                }
                file.Accounts.Add(account);
            }
            var token = NewSecret();
            account.TokenHash = HashToken(token);
            Save();
            return (account, token, created);
        }
    }

    public static bool PasswordMatches(AccountRecord account, string password) =>
        CryptographicOperations.FixedTimeEquals(
            Encoding.ASCII.GetBytes(HashSecret(password, account.PasswordSalt)),
            Encoding.ASCII.GetBytes(account.PasswordHash));

    public AccountRecord? CheckToken(string id, string openId, string token)
    {
        lock (gate)
        {
            var account = FindById(id);
            if (account == null || account.OpenId != openId || string.IsNullOrEmpty(token))
            {
                return null;
            }
            var ok = CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(HashToken(token)),
                Encoding.ASCII.GetBytes(account.TokenHash));
            return ok ? account : null;
        }
    }

    public HallPB.UserData? GetPlayer(string id)
    {
        lock (gate)
        {
            return Read(file.Players, "player", id, HallPB.UserData.Parser);
        }
    }

    // A record that cannot be read is set aside, kept in the file as it was, and the account goes on
    // without it (a player starts afresh at the next login): one bad record must not lock anyone out.
    private T? Read<T>(Dictionary<string, string> records, string kind, string id, MessageParser<T> parser) where T : class, IMessage<T>
    {
        if (!records.TryGetValue(id, out var b64))
        {
            return null;
        }
        try
        {
            return parser.ParseFrom(Convert.FromBase64String(b64));
        }
        catch (Exception e) when (e is FormatException or InvalidProtocolBufferException)
        {
            records.Remove(id);
            (file.SetAside ??= []).Add(new DamagedRecord { Account = id, Kind = kind, Value = b64, SetAsideAt = DateTimeOffset.UtcNow.ToUnixTimeSeconds() });
            Save();
            log($"{kind} record of account {id} unreadable ({e.Message}); set aside in the state file, the account goes on without it");
            return null;
        }
    }

    public void SetPlayer(string id, HallPB.UserData data)
    {
        lock (gate)
        {
            file.Players[id] = Convert.ToBase64String(data.ToByteArray());
            Save();
        }
    }

    public HallPB.NotifyWelfareDB? GetWelfare(string id)
    {
        lock (gate)
        {
            return Read(file.Welfare, "welfare", id, HallPB.NotifyWelfareDB.Parser);
        }
    }

    public void SetWelfare(string id, HallPB.NotifyWelfareDB data)
    {
        lock (gate)
        {
            file.Welfare[id] = Convert.ToBase64String(data.ToByteArray());
            Save();
        }
    }

    /// <summary>Modifies a player's snapshot under the lock and writes it back.</summary>
    public void Update(string id, Action<HallPB.UserData> change)
    {
        lock (gate)
        {
            var data = GetPlayer(id);
            if (data == null)
            {
                return;
            }
            change(data);
            SetPlayer(id, data);
        }
    }

    /// <summary>Modifies a copy of a player's snapshot under the lock; it is written back only when the change returns true.</summary>
    public void Apply(string id, Func<HallPB.UserData, bool> change)
    {
        lock (gate)
        {
            var data = GetPlayer(id);
            if (data != null && change(data))
            {
                SetPlayer(id, data);
            }
        }
    }

    /// <summary>Modifies a player's snapshot and welfare record together, written in one save.</summary>
    public void UpdateWithWelfare(string id, HallPB.NotifyWelfareDB fresh, Action<HallPB.UserData, HallPB.NotifyWelfareDB> change)
    {
        lock (gate)
        {
            var data = GetPlayer(id);
            if (data == null)
            {
                return;
            }
            var welfare = GetWelfare(id) ?? fresh;
            change(data, welfare);
            file.Players[id] = Convert.ToBase64String(data.ToByteArray());
            file.Welfare[id] = Convert.ToBase64String(welfare.ToByteArray());
            Save();
        }
    }

    private void Save()
    {
        if (path == null)
        {
            return;
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = TempOf(path);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using (var stream = new FileStream(temp, options))
        {
            JsonSerializer.Serialize(stream, file);
            stream.Flush(true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
