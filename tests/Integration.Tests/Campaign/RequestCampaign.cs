/*
 * Plays a seeded random mix of requests, logins, grants, junk and kills against a running server
 * and collects what breaks its rules as findings. Run starts the server, logs the players in and
 * then picks one action per step. An action sends over a player's connection, collects the answers
 * up to a heartbeat echo, and hands over to Check, which reads the state file and compares it with
 * the view kept from the step before. Connections replaced by a later login are watched by
 * background tasks that Run awaits at the end. Each action must leave a usable view and a live or
 * null main connection for the next.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Google.Protobuf;
using HallPB;
using HotFix;
using LocalServer;

namespace Integration.Tests.Campaign;

/// <summary>
/// Typed requests against the built server, as a client that does not behave like the game would send
/// them: every request kind with ids from the player's own records, from nowhere and repeated,
/// racing logins, strangers that never log in, rewarded videos granted, the process killed. After
/// every step the state file is read and checked: it parses, no count rises without a source,
/// nothing a request changed goes unanswered, no other player moves, and what was answered before
/// a kill is there after it.
/// </summary>
internal sealed class RequestCampaign(CampaignServer server, int seed)
{
    // The least time between two rewarded videos of one kind and row, as the screens count them.
    private static readonly Dictionary<ProtoCode, TimeSpan> AdvertisementGap = new()
    {
        [ProtoCode.EAdvCashReward] = TimeSpan.FromMinutes(5),
        [ProtoCode.EGacha] = TimeSpan.FromMinutes(15),
        [ProtoCode.ERefreshAdvMall] = TimeSpan.FromMinutes(10),
    };

    // When each player last had a rewarded video honoured, by kind and row.
    private readonly Dictionary<(string Player, ProtoCode Kind, int Row), DateTime> lastAdvertisement = [];

    /// <summary>
    /// Applies to each awaited frame and not to a whole exchange, so an answer of several frames
    /// may take longer in total.
    /// </summary>
    private static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(5);

    // How long a replaced connection may stay open unread: the server's heartbeat window, and some.
    private static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(15);

    /// <summary>
    /// The seed fixes the sequence of draws, but choices also depend on the state the server wrote
    /// and on the time budget, so a repeated seed need not give an identical run.
    /// </summary>
    private readonly Random rng = new(seed);
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly List<Player> players = [];
    private readonly List<TcpClient> strangers = [];
    private readonly List<TcpClient> trickles = [];
    /// <summary>
    /// Checks still running in the background; Run awaits them before it returns, so their findings
    /// are complete by then.
    /// </summary>
    private readonly List<Task> closeChecks = [];
    /// <summary>
    /// Read from the file beside the state file once the server is up, and used to sign platform
    /// tokens and rewarded videos.
    /// </summary>
    private byte[] key = [];
    /// <summary>
    /// The state as of the last successful read: the baseline for the next Check, and the source of
    /// ids for the next request.
    /// </summary>
    private StateView view = StateView.Empty;
    private int step;
    /// <summary>
    /// Name of the current action, set by Count, so a finding says what was going on when it was
    /// made.
    /// </summary>
    private string action = "";

    public List<string> Findings { get; } = [];
    public int Steps => step;
    public Dictionary<string, int> Actions { get; } = [];

    /// <summary>
    /// Account holds an empty id until the first web login fills it. Main is null while the player
    /// has no usable connection, and actions that need one log in first.
    /// </summary>
    private sealed class Player(string name)
    {
        public string Name { get; } = name;
        public UserRedisInfo Account { get; set; } = new();
        public Conn? Main { get; set; }
    }

    /// <summary>One game connection of the campaign's client.</summary>
    private sealed class Conn : IDisposable
    {
        /// <summary>
        /// NoDelay sends small frames at once, where buffering would hold them back and blur the
        /// racing logins.
        /// </summary>
        private readonly TcpClient tcp = new() { NoDelay = true };
        /// <summary>
        /// Set by Open once connected, so a connection has to be obtained through Open before
        /// anything is sent or read.
        /// </summary>
        private NetworkStream stream = null!;

        public static async Task<Conn> Open(int port)
        {
            var c = new Conn();
            await c.tcp.ConnectAsync("127.0.0.1", port);
            c.stream = c.tcp.GetStream();
            return c;
        }

        public Task Send(ProtoCode code, byte[] body) => Send(ServerFraming.Build((int)code, body));

        public async Task Send(byte[] bytes)
        {
            try
            {
                await stream.WriteAsync(bytes);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
                // Closed by the server: the read that follows says so.
            }
        }

        /// <summary>The next frame; null once the server closed the connection.</summary>
        /// <exception cref="TimeoutException">Nothing came in time.</exception>
        public async Task<(ProtoCode Code, byte[] Message)?> Next(TimeSpan timeout)
        {
            using var cts = new CancellationTokenSource(timeout);
            try
            {
                // A null from the framing means the stream ended, and it is passed on as such.
                return await ServerFraming.ReadAsync(stream, cts.Token) is { } f ? ((ProtoCode)f.Code, f.Message) : null;
            }
            catch (OperationCanceledException)
            {
                // Turned into its own exception so that callers can tell a silent server from one
                // that hung up, which gives null.
                throw new TimeoutException("no frame in time");
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidDataException)
            {
                // A broken frame is treated like a closed connection, since nothing after it on
                // the stream could be read in step.
                return null;
            }
        }

        /// <summary>
        /// Every frame the server sends up to the echo of a heartbeat sent after the request: the
        /// server answers a connection's frames in order, so these are the request's answers. Null when the server closed it.
        /// </summary>
        public async Task<List<(ProtoCode Code, byte[] Message)>?> Fence(int beatsBefore)
        {
            // beatsBefore is the number of heartbeat echoes still owed from the request itself.
            // After a heartbeat request it is 1, so the first echo is passed over and the second,
            // from the fence, ends the loop.
            await Send(ProtoCode.EHeartBeat, []);
            var frames = new List<(ProtoCode, byte[])>();
            var beats = 0;
            while (true)
            {
                var frame = await Next(AnswerTimeout);
                if (frame == null)
                {
                    return null;
                }
                if (frame.Value.Code == ProtoCode.EHeartBeat && ++beats > beatsBefore)
                {
                    return frames;
                }
                // Echoes are left out of the result, so a heartbeat request yields an empty list
                // and its callers have to count it as answered themselves.
                if (frame.Value.Code != ProtoCode.EHeartBeat)
                {
                    frames.Add(frame.Value);
                }
            }
        }

        public void Dispose() => tcp.Dispose();
    }

    /// <summary>The state file as read after a step.</summary>
    private sealed record StateView(Dictionary<string, UserData> Players, Dictionary<string, NotifyWelfareDB> Welfare, int Accounts)
    {
        /// <summary>
        /// Stands for a state file that does not exist yet; its account count of 0 also switches
        /// off the account comparison in Check.
        /// </summary>
        public static readonly StateView Empty = new([], [], 0);

        // A player without a welfare record has the fresh one; the server writes it out on first use.
        public NotifyWelfareDB WelfareOf(string id) => Welfare.GetValueOrDefault(id) ?? StarterSnapshot.NewWelfare();

        /// <summary>
        /// The player's record and welfare joined into one array, so a single comparison notices a
        /// change in either. An unknown player gives just the bytes of a fresh welfare record.
        /// </summary>
        public byte[] Bytes(string id) =>
            [.. Players.TryGetValue(id, out var d) ? d.ToByteArray() : [], .. WelfareOf(id).ToByteArray()];
    }

    private void Find(string what) => Findings.Add($"step {step} ({action}): {what}");

    /// <summary>
    /// Ends on whichever comes first: the time budget, the number of steps or 50 findings, so a
    /// server that fails at everything does not flood the report.
    /// </summary>
    public async Task Run(TimeSpan budget, int maxSteps)
    {
        // The server goes first because the key file is read right after it is up, and both ports
        // are known only then.
        server.Start();
        key = await File.ReadAllBytesAsync(Path.Combine(Path.GetDirectoryName(server.StatePath)!, PlatformTokens.KeyFileName));
        // The part before the hyphen selects the web login route in NewToken, so the names cover
        // three routes.
        foreach (var name in new[] { "g-ann", "g-bo", "g-cy", "tap-dee", "mail-eve" })
        {
            var p = new Player(name);
            players.Add(p);
            await NewToken(p);
            await Relogin(p);
        }
        // The baseline is read after all the logins, so what they created is not reported as a
        // change by the first step.
        view = Read() ?? StateView.Empty;
        var kills = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < budget && step < maxSteps && Findings.Count < 50)
        {
            step++;
            // Out of 1000 rolls, 40 grant a video, 20 race logins, 40 feed slow clients, 3 kill
            // the server, 7 send junk and the other 890 send a typed request. After six kills the
            // rolls 100 to 102 fall through to junk.
            var roll = rng.Next(1000);
            if (roll < 40)
            {
                await Grant();
            }
            else if (roll < 60)
            {
                await RacingLogins();
            }
            else if (roll < 100)
            {
                SlowClients();
                continue;
            }
            else if (roll < 103 && kills < 6)
            {
                kills++;
                await KillAndRestart();
            }
            else if (roll < 110)
            {
                await Garbage();
            }
            else
            {
                await Request();
            }
        }
        // Awaited while the server is still running, since these tasks wait for it to close the
        // replaced connections.
        await Task.WhenAll(closeChecks);
        foreach (var c in strangers.Concat(trickles))
        {
            c.Dispose();
        }
        foreach (var p in players)
        {
            p.Main?.Dispose();
        }
        http.Dispose();
    }

    /// <summary>
    /// To be called at the start of an action, before anything can report, or a finding would carry
    /// the name of the action before.
    /// </summary>
    private void Count(string name)
    {
        action = name;
        Actions[name] = Actions.GetValueOrDefault(name) + 1;
    }

    // ---- the state file ------------------------------------------------------------------------

    private StateView? Read()
    {
        string text;
        try
        {
            text = File.ReadAllText(server.StatePath);
        }
        catch (FileNotFoundException)
        {
            // No file yet means no players, which is not a fault and so gives an empty view
            // without a finding.
            return StateView.Empty;
        }
        try
        {
            // A file holding the JSON value null parses without error, so it is turned into a
            // JsonException to be reported like other damage.
            var file = JsonSerializer.Deserialize<StateFile>(text) ?? throw new JsonException("null");
            // Each record is stored as Base64 text around a Protobuf message; a failure at either
            // layer ends in the catch below.
            var playersRead = file.Players.ToDictionary(p => p.Key, p => UserData.Parser.ParseFrom(Convert.FromBase64String(p.Value)));
            var welfare = file.Welfare.ToDictionary(p => p.Key, p => NotifyWelfareDB.Parser.ParseFrom(Convert.FromBase64String(p.Value)));
            return new StateView(playersRead, welfare, file.Accounts.Count);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidProtocolBufferException or NullReferenceException)
        {
            Find("the state file does not parse: " + e.Message);
            // Null tells Check to stop and keep the old view, so the next readable file is
            // compared with the last good one.
            return null;
        }
    }

    /// <summary>Everything a player holds that can be counted: currencies, stock per item, pieces placed per item, tokens.</summary>
    private static Dictionary<string, long> Counters(UserData d)
    {
        var c = new Dictionary<string, long>(StringComparer.Ordinal);
        // Adds up instead of overwriting: two stock rows of one item with 2 and 3 count as 5.
        void Add(string k, long v) => c[k] = c.GetValueOrDefault(k) + v;
        var e = d.UserDB?.UserEconomy;
        // The six fixed counters are added even when their records are missing, as 0, so Check can
        // index "coin" and "diamond" directly.
        Add("strength", e?.Strength ?? 0);
        Add("coin", e?.Coin ?? 0);
        Add("diamond", e?.Diamond ?? 0);
        Add("whiteDiamond", e?.WhiteDiamond ?? 0);
        Add("integrals", d.UserDB?.UserIntegrals?.IntegralsValue ?? 0);
        // Counts entries of the dictionary, so a rewarded video that is granted or spent shows up
        // as a rise or a fall by entry.
        Add("tokens", d.ToponDB?.OneAdvDic.Count ?? 0);
        if (d.StoreDB is { } s)
        {
            foreach (var (list, kind) in new[] { (s.MaterialList, "material"), (s.FurnitureList, "furniture"), (s.ClothingList, "clothing"), (s.PropsList, "props") })
            {
                foreach (var n in list)
                {
                    Add($"{kind}:{n.Key}", n.Number);
                }
            }
        }
        foreach (var house in d.BuildDB?.HouseDBList ?? [])
        {
            foreach (var piece in house.IsoDataList)
            {
                // Each placed piece adds 1 under its item id, summed over all houses, so moving a
                // piece changes nothing here.
                Add($"placed:{piece.IsoObjectID}", 1);
            }
        }
        return c;
    }

    // What is left when the counts are taken out: progress, records, layouts, dates.
    private static byte[] Record(UserData d, NotifyWelfareDB? w)
    {
        // Works on a clone, because the records belong to views that are still to be compared and
        // described.
        var r = d.Clone();
        if (r.UserDB is { } u)
        {
            u.UserEconomy = null;
            if (u.UserIntegrals != null)
            {
                u.UserIntegrals.IntegralsValue = 0;
            }
        }
        r.StoreDB = null;
        r.ToponDB = null;
        foreach (var house in r.BuildDB?.HouseDBList ?? [])
        {
            // Only the pieces are emptied, as they are counted elsewhere; the rest of each house
            // stays and a change in it still shows.
            house.IsoDataList.Clear();
        }
        return [.. r.ToByteArray(), .. w?.ToByteArray() ?? []];
    }

    // Furniture an item id stands for, in stock and placed together.
    private static Dictionary<long, long> Furniture(Dictionary<string, long> counters)
    {
        // Example: 3 in stock and 2 placed give 5, and placing one more gives 2 and 3, again 5.
        // Only furniture that comes from nowhere or is lost moves the sum.
        var f = new Dictionary<long, long>();
        foreach (var (k, v) in counters)
        {
            var colon = k.IndexOf(':', StringComparison.Ordinal);
            // Keys without a colon, such as "coin", give -1 and are passed over, as are the other
            // stock kinds.
            if (colon > 0 && k[..colon] is "furniture" or "placed")
            {
                var id = long.Parse(k[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture);
                f[id] = f.GetValueOrDefault(id) + v;
            }
        }
        return f;
    }

    // What moved in a player's record between two reads, for a finding.
    private static string Describe(StateView before, StateView after, string id)
    {
        var was = before.Players.GetValueOrDefault(id);
        var now = after.Players.GetValueOrDefault(id);
        if (was == null || now == null)
        {
            return was == null ? "appeared" : "vanished";
        }
        var a = Counters(was);
        var b = Counters(now);
        // The union of keys also catches an item that exists on one side only, which reads as 0 on
        // the other.
        var moved = a.Keys.Union(b.Keys).Where(k => a.GetValueOrDefault(k) != b.GetValueOrDefault(k)).Select(k => $"{k} {a.GetValueOrDefault(k)}->{b.GetValueOrDefault(k)}").ToList();
        // Goes through the message's own field list, so parts that the counters leave out are at
        // least named as differing.
        foreach (var field in UserData.Descriptor.Fields.InFieldNumberOrder())
        {
            if (!Equals(field.Accessor.GetValue(was), field.Accessor.GetValue(now)))
            {
                moved.Add(field.Name + " differs");
            }
        }
        if (!before.WelfareOf(id).Equals(after.WelfareOf(id)))
        {
            moved.Add("welfare differs");
        }
        return string.Join(", ", moved);
    }

    // ---- checks after a step -------------------------------------------------------------------

    /// <summary>Reads the file and checks the step: actor's changes, everyone else's stillness, the counts' sources.</summary>
    private void Check(Player? actor, ProtoCode kind, bool answered, bool tokensMayRise = false, bool repeatsIds = false, int row = 0)
    {
        // The old view is replaced only after a successful read. From then on the new one is the
        // baseline, so each change is judged once.
        var before = view;
        var after = Read();
        if (after == null)
        {
            return;
        }
        view = after;
        // Game requests do not create accounts, so the number must hold; a baseline of 0 is exempt
        // because there was nothing to compare with yet.
        if (after.Accounts != before.Accounts && before.Accounts != 0)
        {
            Find($"accounts went from {before.Accounts} to {after.Accounts} in a game request");
        }
        // With actor null this covers all players, which is how the restart check demands that no
        // record moved.
        foreach (var other in players.Where(o => o != actor))
        {
            if (!before.Bytes(other.Account.Id).AsSpan().SequenceEqual(after.Bytes(other.Account.Id)))
            {
                Find($"{other.Name}'s record changed by a request of {actor?.Name ?? "nobody"}: {Describe(before, after, other.Account.Id)}");
            }
        }
        // Without a record on both sides there are no counts to compare, for instance when no
        // player acted.
        if (actor == null || !before.Players.TryGetValue(actor.Account.Id, out var was) || !after.Players.TryGetValue(actor.Account.Id, out var now))
        {
            return;
        }
        var id = actor.Account.Id;
        var changed = !before.Bytes(id).AsSpan().SequenceEqual(after.Bytes(id));
        // Compares whole records, so a change that leaves every count alone must be answered too.
        if (changed && !answered)
        {
            Find($"{kind} changed {actor.Name}'s record but was not answered");
        }
        var a = Counters(was);
        var b = Counters(now);
        // Keys missing on one side read as 0, so an item gained for the first time counts as a
        // rise and one that disappeared as a fall.
        var rises = b.Where(p => p.Value > a.GetValueOrDefault(p.Key)).Select(p => p.Key).ToList();
        var falls = a.Where(p => p.Value > b.GetValueOrDefault(p.Key)).Select(p => p.Key).ToList();
        if (tokensMayRise)
        {
            // Only a grant may add tokens; it is taken out here so that the rules below see just
            // the unexplained rises.
            rises.Remove("tokens");
        }
        string Delta(IEnumerable<string> keys) => string.Join(", ", keys.Select(k => $"{k} {a.GetValueOrDefault(k)}->{b.GetValueOrDefault(k)}"));
        // Whether something other than the counts moved, such as progress or a date. This is what
        // excuses a gain without a price below.
        var recordChanged = !Record(was, before.WelfareOf(id)).AsSpan().SequenceEqual(Record(now, after.WelfareOf(id)));
        // A token that disappears means the server honoured a video. For a gacha on one row, a
        // second one 10 minutes after the first is reported, since 10 is below 15.
        if (falls.Contains("tokens") && AdvertisementGap.TryGetValue(kind, out var gap))
        {
            var now2 = DateTime.UtcNow;
            if (lastAdvertisement.TryGetValue((actor.Name, kind, row), out var last) && now2 - last < gap)
            {
                Find($"{kind} row {row}: a rewarded video honoured {(now2 - last).TotalSeconds:0} s after the last, under the {gap.TotalMinutes:0} minutes between");
            }
            // The clock restarts only when a token was spent, so refused attempts do not push the
            // next permitted one back.
            lastAdvertisement[(actor.Name, kind, row)] = now2;
        }
        // A gain needs either something paid or something recorded; with neither, the same request
        // could be repeated for more each time.
        if (rises.Count > 0 && falls.Count == 0 && !recordChanged)
        {
            Find($"{kind}: {Delta(rises)} with nothing paid and nothing recorded");
        }
        switch (kind)
        {
            // For these kinds no count may rise at all, whatever was paid. Grants and login races
            // are checked under them as well.
            case ProtoCode.EHeartBeat or ProtoCode.ERefreshWelfareDb or ProtoCode.ELoginGame or ProtoCode.EGoNextGacha
                or ProtoCode.EMainRoleDress or ProtoCode.ERefreshAdvMall or ProtoCode.EBuyHouse or ProtoCode.EBuyCard
                or ProtoCode.ENextChapter or ProtoCode.ERefreshDailyTask:
                if (rises.Count > 0)
                {
                    Find($"{kind} raised {Delta(rises)}");
                }
                break;
            case ProtoCode.EExchangeCoin:
                var coins = b["coin"] - a["coin"];
                var paid = a["diamond"] - b["diamond"];
                // Only coin may rise, and by no more than the diamonds paid allow: for 5 diamonds,
                // at most 5 times CoinsPerDiamond. A negative request that hands out diamonds is
                // caught by the first condition.
                if (rises.Any(k => k != "coin") || coins > paid * GameServer.CoinsPerDiamond)
                {
                    Find($"ExchangeCoin: {Delta(rises.Append("diamond"))}");
                }
                break;
            case ProtoCode.ESaveHouseDb:
                var fa = Furniture(a);
                var fb = Furniture(b);
                // Stock and placed pieces may each rise when furniture moves between them, so only
                // the sum per item is judged.
                var grown = fb.Where(p => p.Value > fa.GetValueOrDefault(p.Key)).Select(p => $"item {p.Key} {fa.GetValueOrDefault(p.Key)}->{p.Value}").ToList();
                if (grown.Count > 0)
                {
                    var what = "SaveHouseDB made furniture, stock and placed together: " + string.Join(", ", grown);
                    // The rule is the same for both; the note only says that the set repeated ids,
                    // which helps to find the cause.
                    if (repeatsIds)
                    {
                        Find(what + " (a set with repeated ids)");
                    }
                    else
                    {
                        Find(what);
                    }
                }
                // Saving a layout only moves furniture, so a rise in currency, material or any
                // other count is reported.
                if (rises.Any(k => !k.StartsWith("furniture:", StringComparison.Ordinal) && !k.StartsWith("placed:", StringComparison.Ordinal)))
                {
                    Find($"SaveHouseDB raised {Delta(rises)}");
                }
                break;
        }
    }

    // ---- actions -------------------------------------------------------------------------------

    private async Task NewToken(Player p)
    {
        byte[] body;
        string path;
        // Picks the route by the name's prefix. The Google route sends the name itself as token,
        // the TapTap route a token signed with the server's key, and the mail route a password
        // built from the name.
        switch (p.Name[..p.Name.IndexOf('-', StringComparison.Ordinal)])
        {
            case "tap":
                path = "taptaplogin";
                body = new TapTapLogin { TaptapAccessToken = new TapTapAccessToken { Kid = p.Name, AccessToken = PlatformTokens.Sign(key, p.Name) } }.ToByteArray();
                break;
            case "mail":
                path = "emaillogin";
                body = new EmailLogin { EmailAccount = p.Name + "@example.org", EmailPassword = "pw-" + p.Name }.ToByteArray();
                break;
            default:
                path = "googlelogin";
                body = new GoogleLogin { TokenId = p.Name }.ToByteArray();
                break;
        }
        using var answer = await http.PostAsync($"http://127.0.0.1:{server.HttpPort}/{path}", new ByteArrayContent(body));
        var info = UserRedisInfo.Parser.ParseFrom(await answer.Content.ReadAsByteArrayAsync());
        // Thrown and not recorded as a finding, because no later step can use a player without an
        // account.
        if (info.Id.Length == 0)
        {
            throw new InvalidOperationException($"{p.Name}: {path} gave no account");
        }
        // The same name has to lead to the same account each time; the check is skipped on the
        // first login, when the known id is still empty.
        if (p.Account.Id.Length > 0 && p.Account.Id != info.Id)
        {
            Find($"{p.Name} came back as another account");
        }
        p.Account = info;
    }

    /// <summary>
    /// Builds the login from the latest web login, so NewToken must have run for the player before.
    /// </summary>
    private static byte[] LoginBody(Player p) =>
        new LoginGame { Id = p.Account.Id, OpenId = p.Account.OpenId, SecureToken = p.Account.SecureToken, ProcessId = "campaign" }.ToByteArray();

    // Reads up to the login answer; null (and a finding) when it does not come or refuses.
    private async Task<TokenLoginResult?> LoginAnswer(Conn c, Player p)
    {
        try
        {
            // Other frames may come before the login answer and are read past; the loop ends
            // without an answer only when the connection closes.
            while (await c.Next(AnswerTimeout) is { } frame)
            {
                if (frame.Code == ProtoCode.ETokenLoginResult)
                {
                    var result = TokenLoginResult.Parser.ParseFrom(frame.Message);
                    if (result.Result != 0)
                    {
                        Find($"{p.Name}: login refused ({result.Result})");
                        return null;
                    }
                    return result;
                }
            }
            Find($"{p.Name}: the login's connection was closed before its answer");
        }
        catch (TimeoutException)
        {
            Find($"{p.Name}: no login answer within {AnswerTimeout.TotalSeconds:0} s");
        }
        return null;
    }

    /// <summary>A new main connection for the player; the old one is expected to be told and closed.</summary>
    private async Task<TokenLoginResult?> Relogin(Player p)
    {
        var c = await Conn.Open(server.TcpPort);
        // The new login is sent while the old connection is still open, since it is this login
        // that should make the server close the old one.
        await c.Send(ProtoCode.ELoginGame, LoginBody(p));
        var result = await LoginAnswer(c, p);
        ExpectReplaced(p.Main, p);
        // Stored even when the login failed; a finding has been made by then, and the next request
        // will show whether the connection is of any use.
        p.Main = c;
        return result;
    }

    // A connection replaced by a later login hears LoginElsewhere and is closed: checked while the campaign goes on.
    private void ExpectReplaced(Conn? old, Player p)
    {
        // With no old connection, or with the server down, there is nobody to send the notice, so
        // the old one is just disposed.
        if (old == null || !server.Running)
        {
            old?.Dispose();
            return;
        }
        // Copied now, because the campaign moves on and the field would hold a later step by the
        // time the task reports.
        var at = step;
        closeChecks.Add(Task.Run(async () =>
        {
            // The task owns the old connection from here on and disposes it on every way out.
            using var _ = old;
            var told = false;
            try
            {
                // Reads on to the end of the stream: frames still on their way may come before the
                // notice, and the connection must also really close.
                while (await old.Next(CloseTimeout) is { } frame)
                {
                    told |= frame.Code == ProtoCode.ELoginElsewhere;
                }
                if (!told)
                {
                    lock (Findings)
                    {
                        Findings.Add($"step {at}: {p.Name}'s replaced connection was closed without LoginElsewhere");
                    }
                }
            }
            catch (TimeoutException)
            {
                lock (Findings)
                {
                    Findings.Add($"step {at}: {p.Name}'s replaced connection is still open ({(told ? "told" : "not told")})");
                }
            }
        }));
    }

    private async Task Request()
    {
        var p = players[rng.Next(players.Count)];
        // Ids come from the last view of the file, so many requests name things the player really
        // has and get past the first checks.
        var data = view.Players.GetValueOrDefault(p.Account.Id) ?? new UserData();
        var (kind, body) = Generate(data, p);
        Count(kind.ToString());
        if (p.Main == null)
        {
            await Relogin(p);
        }
        await p.Main!.Send(kind, body);
        List<(ProtoCode Code, byte[] Message)>? frames;
        try
        {
            // A heartbeat request owes one echo of its own, which the fence must not take for its
            // end.
            frames = await p.Main.Fence(kind == ProtoCode.EHeartBeat ? 1 : 0);
        }
        catch (TimeoutException)
        {
            Find($"{p.Name}: no answer (not even the heartbeat) within {AnswerTimeout.TotalSeconds:0} s");
            frames = null;
        }
        if (frames == null)
        {
            Find($"{p.Name}'s connection was closed after a well-formed {kind}");
            p.Main.Dispose();
            p.Main = null;
            // Runs before the new login, so changes made by that login are not blamed on this
            // request. It passes as answered because the lost connection has been reported
            // already.
            Check(p, kind, answered: true);
            await Relogin(p);
            return;
        }
        // Replacements are started only by other actions, which leave a new main connection
        // behind, so a notice here has no cause.
        if (frames.Any(f => f.Code == ProtoCode.ELoginElsewhere))
        {
            Find($"{p.Name} was told of a login elsewhere that nobody made");
        }
        // A heartbeat's own echo is its answer.
        var row = kind switch
        {
            ProtoCode.EAdvCashReward => AdvCashReward.Parser.ParseFrom(body).CashTag,
            ProtoCode.EGacha => HallPB.Gacha.Parser.ParseFrom(body).CurrTab,
            ProtoCode.ERefreshAdvMall => RefreshAdvMall.Parser.ParseFrom(body).AdvMallType,
            _ => 0,
        };
        // An empty list means no answer, except for a heartbeat, whose echo the fence left out.
        // Repeated ids are worked out from the sent body, so the finding describes what the server
        // actually received.
        Check(p, kind, answered: frames.Count > 0 || kind == ProtoCode.EHeartBeat,
            repeatsIds: kind == ProtoCode.ESaveHouseDb && RepeatsIds(SaveHouseDB.Parser.ParseFrom(body)), row: row);
    }

    private async Task Grant()
    {
        Count("grant");
        var p = players[rng.Next(players.Count)];
        var adv = rng.Next(0, 10);
        using var request = new HttpRequestMessage(HttpMethod.Post, $"http://127.0.0.1:{server.HttpPort}/advreward?account={p.Account.Id}&adv={adv}")
        {
            Content = new ByteArrayContent([]),
        };
        // The signature covers the account and the video's number together, so it fits this one
        // grant only.
        request.Headers.Add(PlatformTokens.AdvRewardHeader, PlatformTokens.Sign(key, PlatformTokens.AdvRewardSubject(p.Account.Id, adv)));
        using var answer = await http.SendAsync(request);
        if ((int)answer.StatusCode != 200)
        {
            Find($"the rewarded video for {p.Name} was answered {(int)answer.StatusCode}");
        }
        // Checked as a heartbeat, the kind under which nothing may rise, with tokens as the one
        // permitted exception.
        Check(p, ProtoCode.EHeartBeat, answered: true, tokensMayRise: true);
    }

    // Two connections log in as one account at the same moment: the earlier is told and closed, the later plays.
    private async Task RacingLogins()
    {
        Count("racing logins");
        var p = players[rng.Next(players.Count)];
        if (rng.Next(4) == 0)
        {
            // Now and then through a fresh web login, which issues a new token.
            await NewToken(p);
        }
        var a = await Conn.Open(server.TcpPort);
        var b = await Conn.Open(server.TcpPort);
        // Both connections send the same bytes, so nothing but the order of arrival can decide
        // between them.
        var frame = ServerFraming.Build((int)ProtoCode.ELoginGame, LoginBody(p));
        // The barrier holds each task until the other is ready too, which brings the two sends as
        // close together as the scheduler allows.
        using (var go = new Barrier(2))
        {
            await Task.WhenAll(Task.Run(() => { go.SignalAndWait(); return a.Send(frame); }), Task.Run(() => { go.SignalAndWait(); return b.Send(frame); }));
        }
        var ra = await LoginAnswer(a, p);
        var rb = await LoginAnswer(b, p);
        // The connection from before the race loses to both newcomers, so it is expected to be
        // told and closed like any other.
        ExpectReplaced(p.Main, p);
        p.Main = null;
        // Without two good logins there is no race to judge: both are dropped and the player logs
        // in afresh, so the next step finds a working connection.
        if (ra == null || rb == null)
        {
            a.Dispose();
            b.Dispose();
            await Relogin(p);
            Check(p, ProtoCode.ELoginGame, answered: true);
            return;
        }
        // The fence tells them apart: the replaced one hears LoginElsewhere first, the other its echo.
        async Task<bool?> Replaced(Conn c)
        {
            await c.Send(ProtoCode.EHeartBeat, []);
            try
            {
                var next = await c.Next(AnswerTimeout);
                // True for replaced, false for still playing, null for closed, silent or any other
                // first frame.
                return next?.Code == ProtoCode.ELoginElsewhere ? true : next?.Code == ProtoCode.EHeartBeat ? false : null;
            }
            catch (TimeoutException)
            {
                return null;
            }
        }
        var aOut = await Replaced(a);
        var bOut = await Replaced(b);
        // Exactly one of the two may be replaced; two equal results or an unclear one are reported
        // with the server's latest output.
        if (aOut == null || bOut == null || aOut == bOut)
        {
            // The server's output arrives on another thread, so a short pause lets its last lines
            // reach the log before they are quoted.
            await Task.Delay(100);
            Find($"{p.Name}: of two racing logins, {Outcome(aOut)} and {Outcome(bOut)}; the server said: " + string.Join(" | ", server.Log.TakeLast(12)));
            a.Dispose();
            b.Dispose();
            await Relogin(p);
        }
        else
        {
            var (loser, winner) = aOut == true ? (a, b) : (b, a);
            // The loser's notice was consumed when the two were told apart, so this task waits for
            // the close alone and does not use ExpectReplaced, which would look for the notice
            // again.
            closeChecks.Add(Task.Run(async () =>
            {
                using var _ = loser;
                try
                {
                    while (await loser.Next(CloseTimeout) != null)
                    {
                    }
                }
                catch (TimeoutException)
                {
                    lock (Findings)
                    {
                        Findings.Add($"{p.Name}: the replaced racing login was never closed");
                    }
                }
            }));
            p.Main = winner;
        }
        // What the winner was given is what the file holds: nothing answered before is missing.
        Check(p, ProtoCode.ELoginGame, answered: true);
        // If a was replaced, b plays on and its answer counts, otherwise that of a. Check has just
        // refreshed the view, so the answer is compared with the file as it is now.
        var given = (aOut == true ? rb : ra).UserData;
        if (view.Players.TryGetValue(p.Account.Id, out var stored) && !SameCounts(given, stored, out var why))
        {
            Find($"{p.Name}'s login answer and the file differ: {why}");
        }
    }

    private static string Outcome(bool? replaced) => replaced switch { true => "told elsewhere", false => "playing", null => "neither" };

    private static bool SameCounts(UserData given, UserData stored, out string why)
    {
        var g = Counters(given);
        var s = Counters(stored);
        // Goes over the keys of both sides, so an item that only one of them knows is listed with
        // 0 on the other.
        var differ = g.Keys.Union(s.Keys).Where(k => g.GetValueOrDefault(k) != s.GetValueOrDefault(k)).Select(k => $"{k} {s.GetValueOrDefault(k)} stored, {g.GetValueOrDefault(k)} given").ToList();
        // Counts alone would miss a piece that moved, so the layouts are compared whole; a missing
        // one equals an empty one.
        var layout = (given.BuildDB ?? new BuildDB()).Equals(stored.BuildDB ?? new BuildDB());
        if (!layout)
        {
            differ.Add("house layouts");
        }
        why = string.Join("; ", differ);
        return differ.Count == 0;
    }

    // Strangers that open game connections and never log in, and web requests trickled a byte at a time.
    private void SlowClients()
    {
        Count("slow clients");
        // Poking and weeding out happen in one pass: each stranger is sent either a single zero
        // byte or a complete heartbeat, and those the server has closed leave the list.
        strangers.RemoveAll(s => !Poke(s, rng.Next(2) == 0 ? [0] : ServerFraming.Build((int)ProtoCode.EHeartBeat, [])));
        trickles.RemoveAll(t => !Poke(t, Encoding.ASCII.GetBytes("X")));
        // One stranger and one trickle at most are added per call, up to 24 and 72, so the load
        // builds up over the campaign.
        if (strangers.Count < 24)
        {
            strangers.Add(Connect(server.TcpPort));
        }
        if (trickles.Count < 72)
        {
            var t = Connect(server.HttpPort);
            // The request line is left unfinished and later pokes add one X each, so the server is
            // kept waiting for a request that does not end.
            Poke(t, Encoding.ASCII.GetBytes("POST /versi"));
            trickles.Add(t);
        }
    }

    private static TcpClient Connect(int port)
    {
        var t = new TcpClient();
        t.Connect("127.0.0.1", port);
        return t;
    }

    // False once the server has closed it.
    private static bool Poke(TcpClient t, byte[] bytes)
    {
        try
        {
            // A socket that is readable with no bytes available has been closed by the other side;
            // unread data would make Available greater than 0.
            if (t.Client.Poll(0, SelectMode.SelectRead) && t.Available == 0)
            {
                t.Dispose();
                return false;
            }
            t.GetStream().Write(bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            t.Dispose();
            return false;
        }
    }

    private async Task Garbage()
    {
        Count("garbage");
        var p = players[rng.Next(players.Count)];
        var kind = Kinds[rng.Next(Kinds.Length)];
        // One to 63 random bytes under a valid kind, so the frame itself is sound and only the
        // message inside is junk.
        var junk = new byte[rng.Next(1, 64)];
        rng.NextBytes(junk);
        if (p.Main == null)
        {
            await Relogin(p);
        }
        await p.Main!.Send(kind, junk);
        List<(ProtoCode Code, byte[] Message)>? frames;
        try
        {
            // A heartbeat is echoed without being read, junk or not.
            frames = await p.Main.Fence(kind == ProtoCode.EHeartBeat ? 1 : 0);
        }
        catch (TimeoutException)
        {
            Find($"{p.Name}: no answer to the heartbeat after unreadable bytes");
            // Silence is handled like a closed connection from here on: the old one is dropped and
            // the player logs in again.
            frames = null;
        }
        // Bytes that do not parse may close the connection; the player logs in again.
        Check(p, kind, answered: frames is { Count: > 0 });
        if (frames == null)
        {
            p.Main.Dispose();
            // Cleared before the new login, so that no LoginElsewhere is expected on a connection
            // disposed here.
            p.Main = null;
            await Relogin(p);
        }
    }

    // Killed with every request so far answered: all of it is on disk when the server comes back.
    private async Task KillAndRestart()
    {
        Count("kill");
        // Read while the server still runs, so it holds everything answered so far; if the file
        // cannot be read, the last good view takes its place.
        var before = Read() ?? view;
        server.Kill();
        foreach (var c in strangers.Concat(trickles))
        {
            // They belong to the dead process, and the next start may listen on other ports, so
            // the lists begin again from empty.
            c.Dispose();
        }
        strangers.Clear();
        trickles.Clear();
        server.Start();
        foreach (var p in players)
        {
            p.Main?.Dispose();
            // Cleared so that Relogin does not wait for a notice from a process that is gone.
            p.Main = null;
            var result = await Relogin(p);
            // What the restarted server hands out at login is compared with the file from before
            // the kill, so a record lost in memory or on disk shows here.
            if (result != null && before.Players.TryGetValue(p.Account.Id, out var stored) && !SameCounts(result.UserData, stored, out var why))
            {
                Find($"{p.Name}: after the kill, {why}");
            }
        }
        // Puts the state from before the kill back as the baseline, so the check without an actor
        // demands that restart and logins changed no record.
        view = before;
        Check(null, ProtoCode.ELoginGame, answered: true);
    }

    // ---- typed requests ------------------------------------------------------------------------

    private static readonly ProtoCode[] Kinds =
    [
        ProtoCode.EHeartBeat, ProtoCode.ELoginGame, ProtoCode.ERefreshWelfareDb, ProtoCode.EAdvCashReward, ProtoCode.ERefreshAdvMall,
        ProtoCode.EGacha, ProtoCode.EGoNextGacha, ProtoCode.EGuideReward, ProtoCode.EExchangeCoin, ProtoCode.EAdvMallBuy,
        ProtoCode.EBuyHouse, ProtoCode.EBuyCard, ProtoCode.ECreateRole, ProtoCode.EMainRoleDress, ProtoCode.EOneStoryEnd,
        ProtoCode.EOneMoppingEnd, ProtoCode.ENextChapter, ProtoCode.EMakeItem, ProtoCode.EDrawingGift, ProtoCode.EDailyTaskReward,
        ProtoCode.ERefreshDailyTask, ProtoCode.ETenDayRewardOne, ProtoCode.ESupplyStationOne, ProtoCode.ESaveHouseDb,
        ProtoCode.ESaveHouseDb, ProtoCode.ESaveHouseDb,
    ];

    /// <summary>
    /// Each value is equally likely, so a value listed twice comes up twice as often; callers use
    /// this to favour some cases.
    /// </summary>
    private T Pick<T>(params T[] values) => values[rng.Next(values.Length)];

    /// <summary>
    /// The fallback lets a player who owns nothing still send a request, though with an id that may
    /// not exist for them.
    /// </summary>
    private T Pick<T>(IReadOnlyList<T> values, T otherwise) => values.Count == 0 ? otherwise : values[rng.Next(values.Count)];

    /// <summary>
    /// Ordinary counts mixed with zero, a negative and the largest int, which would overflow a
    /// careless multiplication by a price; 1 is listed twice and so comes up in 2 of 10 draws.
    /// </summary>
    private int SmallOrOdd() => Pick(-1, 0, 1, 1, 2, 3, 5, 10, 1000, int.MaxValue);

    private (ProtoCode Kind, byte[] Body) Generate(UserData data, Player p)
    {
        // Saving a house stands three times among the 26 entries of Kinds, so it is drawn in 3 of
        // 26 requests, more often than any other kind.
        var kind = Kinds[rng.Next(Kinds.Length)];
        var drawings = data.DrawingExDB?.DrawingExDic.Select(d => d.DrawingId).ToList() ?? [];
        var tasks = data.DailyTaskDB?.OneDailyTaskDic.Values.Select(t => t.OneTaskId).ToList() ?? [];
        var houses = data.BuildDB?.HouseDBList.Select(h => h.HouseId).ToList() ?? [];
        // The sequence is lazy: the number of parts is drawn here, but their values only when a
        // message takes them in, so other kinds use up no further random draws.
        var parts = Enumerable.Range(0, rng.Next(0, 4)).Select(_ => new DressPartOne { DressPart = rng.Next(0, 12), Id = Pick(0, 1, 2001, 2002, 100001, rng.Next()) });
        // Own ids are often shifted by a small or large offset, so house 1001 may be asked for as
        // 1002 or 2001. The default arm serves the house save, the one kind without an arm of its
        // own.
        IMessage message = kind switch
        {
            ProtoCode.EHeartBeat => new HeartBeat(),
            ProtoCode.ELoginGame => new LoginGame { Id = p.Account.Id, OpenId = p.Account.OpenId, SecureToken = p.Account.SecureToken },
            ProtoCode.ERefreshWelfareDb => new RefreshWelfareDB(),
            ProtoCode.EAdvCashReward => new AdvCashReward { CashTag = rng.Next(-1, 5) },
            ProtoCode.ERefreshAdvMall => new RefreshAdvMall { AdvMallType = rng.Next(-1, 4), RefreshType = rng.Next(-1, 4) },
            ProtoCode.EGacha => new HallPB.Gacha { CurrTab = rng.Next(-1, 4), IsDiamond = rng.Next(2) == 0, Count = SmallOrOdd() },
            ProtoCode.EGoNextGacha => new GoNextGacha(),
            ProtoCode.EGuideReward => new GuideReward(),
            ProtoCode.EExchangeCoin => new ExchangeCoin { Diamond = Pick(-5, 0, 3, 5, 10, 50, 1_000_000, int.MinValue) },
            ProtoCode.EAdvMallBuy => new AdvMallBuy { AdvMallType = rng.Next(-1, 4), BuyId = Pick(0, 1, 2, 3, 10, 1001, 2001, rng.Next()), BuyCount = SmallOrOdd() },
            ProtoCode.EBuyHouse => new BuyHouse { HouseId = Pick(houses, 1) + Pick(0, 0, 1, 2, -1, 1000) },
            ProtoCode.EBuyCard => new BuyCard { VipCardType = rng.Next(-1, 4), BuyNumber = SmallOrOdd() },
            ProtoCode.ECreateRole => new CreateRole { NickName = Pick("", "a", "小明", new string('x', 300)), UserDressPartDic = { parts } },
            ProtoCode.EMainRoleDress => new MainRoleDress { UserSkinType = (SkinType)rng.Next(0, 3), UserDressPartDic = { parts } },
            ProtoCode.EOneStoryEnd => new OneStoryEnd { StoryId = Pick(0, 1, 2, 3, 101, 1001, 10001, rng.Next(1, 100)) },
            ProtoCode.EOneMoppingEnd => new OneMoppingEnd { StoryId = Pick(0, 1, 2, 101, 1001, rng.Next(1, 100)) },
            ProtoCode.ENextChapter => new NextChapter { ChapterId = rng.Next(-1, 6) },
            ProtoCode.EMakeItem => new MakeItem { DrawingId = Pick(drawings, 1), ItemId = Pick(0, 1, 300001, 300005, rng.Next()) },
            ProtoCode.EDrawingGift => new DrawingGift { DrawingId = Pick(drawings, 1) + Pick(0, 0, 0, 1, -1) },
            ProtoCode.EDailyTaskReward => new DailyTaskReward { OneTaskId = Pick(tasks, 1) + Pick(0, 0, 0, 1, 1000) },
            ProtoCode.ERefreshDailyTask => new RefreshDailyTask { RefreshType = rng.Next(-1, 4) },
            ProtoCode.ETenDayRewardOne => new TenDayRewardOne(),
            ProtoCode.ESupplyStationOne => new SupplyStationOne { SupplyType = rng.Next(-1, 4) },
            _ => ChangeSet(data),
        };
        return (kind, message.ToByteArray());
    }

    private static bool RepeatsIds(SaveHouseDB set)
    {
        // Looks within one list at a time, so an id that is both added and deleted is not a
        // repeat. The tree's additions need no test, as map keys are unique.
        static bool Repeats(IEnumerable<long> ids) => ids.GroupBy(i => i).Any(g => g.Count() > 1);
        return Repeats(set.AddList.Select(a => a.Id)) || Repeats(set.UpdateList.Select(u => u.Id)) || Repeats(set.DeleteList)
               || Repeats(set.DeleteTreeList) || Repeats(set.DeletePartnerList);
    }

    // A layout change set built from the player's own house: pieces placed from stock (some ids
    // repeated or already used), moved, deleted (some many times over, some never there), stacked.
    private SaveHouseDB ChangeSet(UserData data)
    {
        // A player without houses or stock still gets a set, with house 1 and fallback item ids.
        var houses = data.BuildDB?.HouseDBList.ToList() ?? [];
        var house = Pick<HouseDB?>(houses, null);
        var set = new SaveHouseDB
        {
            HouseId = house?.HouseId ?? 1,
            CameraInfo = rng.Next(20) == 0 ? null : new CameraData { Pos = new IsoPosition(), Size = 5 },
        };
        var pieces = house?.IsoDataList.ToList() ?? [];
        var stock = data.StoreDB?.FurnitureList.Where(f => f.Number > 0).Select(f => (int)f.Key).ToList() ?? [];
        // Starts above both the recorded last id and the highest piece: with 12 recorded and a
        // piece 15 present, the first new id is 16.
        var next = Math.Max(house?.LastId ?? 0, pieces.Count == 0 ? 0 : pieces.Max(x => x.Id)) + 1;
        for (var i = rng.Next(0, 4); i > 0; i--)
        {
            // About one addition in six takes the id of a piece that already stands in the house;
            // the others use up the next new id.
            var id = rng.Next(6) == 0 && pieces.Count > 0 ? Pick(pieces, pieces[0]).Id : next++;
            // The stock is not counted down here, so a set may place more of an item than the
            // player owns.
            var piece = new IsoData { Id = id, IsoObjectID = Pick(stock, 300005), IsoPosition = new IsoPosition { X = rng.Next(0, 20), Y = rng.Next(0, 20) } };
            set.AddList.Add(piece);
            if (rng.Next(5) == 0)
            {
                // Adds the piece a second time under the same id, which is how a set comes to
                // repeat ids in its additions.
                set.AddList.Add(piece.Clone());
            }
        }
        foreach (var piece in pieces.Where(_ => rng.Next(6) == 0))
        {
            // Cloned before it is changed, because the piece belongs to the view that Check will
            // use as its baseline.
            var moved = piece.Clone();
            moved.IsoPosition = new IsoPosition { X = rng.Next(0, 20), Y = rng.Next(0, 20) };
            if (rng.Next(10) == 0)
            {
                // One moved piece in ten also claims to be a different item, which would swap
                // furniture without touching the stock.
                moved.IsoObjectID = Pick(stock, 300001);
            }
            set.UpdateList.Add(moved);
        }
        // Includes the pieces added just above, so a set may place and delete the same piece at
        // once.
        var deletable = pieces.Select(x => x.Id).Concat(set.AddList.Select(x => x.Id)).ToList();
        for (var i = rng.Next(0, 3); i > 0; i--)
        {
            var id = rng.Next(8) == 0 ? 999_999 : Pick(deletable, 999_999);
            // Now and then the same id many times over.
            var times = rng.Next(4) == 0 ? rng.Next(2, 60) : 1;
            // Repeats the id one time, or in a quarter of the cases 2 to 59 times; a piece
            // refunded once per mention would then raise the furniture sum.
            set.DeleteList.AddRange(Enumerable.Repeat(id, times));
        }
        if (rng.Next(4) == 0 && deletable.Count >= 2)
        {
            // Parent and child are drawn independently, so now and then a piece is to stand on
            // itself.
            var parent = Pick(deletable, 0);
            var child = Pick(deletable, 0);
            set.AddTreeDic[child] = new TreeNode { ParentId = parent };
        }
        // One past the last id handed out: starting at 16 with two new pieces, 16 and 17 are used
        // and 18 is sent.
        set.LastId = next;
        return set;
    }
}
