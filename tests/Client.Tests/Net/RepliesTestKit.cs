/*
 * Puts ProtoMgr to work on small in-memory player records and turns what its handlers announce
 * into strings in Seen. The constructor creates the event bus and the reply manager, listens to
 * the event keys whose signature it knows and fills MainDataMgr. A test then calls Dispatch, which
 * encodes a message and gives it to the registered handler, and compares the order of Seen with
 * what it expects. Dispose destroys the managers before the network harness they rely on.
 */
using Google.Protobuf;
using HallPB;
using HotFix;
using HotFix.ExcelTableMgr;
using ExcelTable = HotFix.ExcelTable;

namespace Client.Tests.Net;

/// <summary>
/// The reply manager over a fresh network manager and event bus, with a small player. Every event
/// the handlers fire and every toast they show go into one ordered record.
/// </summary>
internal sealed class RepliesHarness : IDisposable
{
    /// <summary>
    /// A field initialiser, so the new NetMgr exists before the constructor creates ProtoMgr, whose
    /// handlers are registered in it.
    /// </summary>
    public readonly NetHarness Net = new();
    public readonly List<string> Seen = [];
    public readonly ProtoMgr Proto;
    private readonly EventMgr bus;

    public RepliesHarness()
    {
        bus = HotFix.Singleton<EventMgr>.Create();
        Proto = HotFix.Singleton<ProtoMgr>.Create();
        NetMgr.Toast = (text, time) => Seen.Add($"toast:{text}:{time}");
        foreach (EventType key in Enum.GetValues<EventType>())
        {
            Listen(key);
        }
        MainDataMgr.userDB = new HotFix.DB.UserDB();
        MainDataMgr.storeDB = new HotFix.DB.StoreDB(new HallPB.StoreDB());
        MainDataMgr.partnerDB = new HotFix.DB.PartnerDB(new HallPB.PartnerDB());
        MainDataMgr.buildDB = new HotFix.DB.BuildDB(new HallPB.BuildDB());
        MainDataMgr.dailyTaskDB = new HotFix.DB.DailyTaskDB(new HallPB.DailyTaskDB());
        MainDataMgr.drawingExDB = new HotFix.DB.DrawingExDB(new HallPB.DrawingExDB());
        // Progress 1-2 is the base for the story tests: an answer with the same pair counts as no
        // progress.
        MainDataMgr.storyDB = new HotFix.DB.StoryDB(new HallPB.StoryDB { Chapter = 1, Section = 2 });
        MainDataMgr.welfareDB = new HotFix.DB.WelfareDB(new HallPB.NotifyWelfareDB());
        // With no gacha record held, the first draw is announced with False, as there is no
        // earlier set to differ from.
        MainDataMgr.gachaDB = null;
        MainDataMgr.toponDB = null;
        MainDataMgr.advMallDB = null;
    }

    /// <summary>Listens to a key with the argument list it is fired with, recording "key" or "key(args)".</summary>
    private void Listen(EventType key)
    {
        var sig = EventSignatures.Of(key);
        // A key without a known signature is not recorded, so its event would not show up in Seen.
        if (sig is null)
        {
            return;
        }
        // The listener's type arguments have to match the arguments the event is fired with, so
        // each shape gets its own case. A signature that fits no case is passed over without a
        // word; a new shape needs a case here before tests can see it.
        switch (sig.Count)
        {
            case 0:
                bus.AddListener(key, () => Seen.Add(key.ToString()));
                break;
            case 1 when sig[0].StartsWith("HallPB.", StringComparison.Ordinal):
                // The message type is known only by name here, so it is looked up in the assembly
                // of the generated messages and ListenMessage is closed over it by reflection.
                var type = typeof(NotifyCoin).Assembly.GetType(sig[0])!;
                var add = typeof(RepliesHarness).GetMethod(nameof(ListenMessage), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
                add.MakeGenericMethod(type).Invoke(this, [key]);
                break;
            case 2 when sig[0] == "GoodsType":
                bus.AddListener<GoodsType, long>(key, (t, id) => Seen.Add($"{key}({(int)t},{id})"));
                break;
            case 2 when sig[1] == "bool" && sig[0] == "HallPB.GachaResp":
                bus.AddListener<GachaResp, bool>(key, (_, flag) => Seen.Add($"{key}({flag})"));
                break;
            case 2 when sig[0] == "HallPB.OneStoryEndResp":
                bus.AddListener<OneStoryEndResp, bool>(key, (_, flag) => Seen.Add($"{key}({flag})"));
                break;
            case 3 when sig[0] == "int" && sig[1] == "int":
                bus.AddListener<int, int, int>(key, (a, b, c) => Seen.Add($"{key}({a},{b},{c})"));
                break;
            case 3:
                // Records the levels before and after, such as "OnOnePartner(1001,1->3)".
                bus.AddListener<int, HotFix.Model.DB.OnePartner, HotFix.Model.DB.OnePartner>(key, (id, before, after) => Seen.Add($"{key}({id},{before.Level}->{after.Level})"));
                break;
        }
    }

    private void ListenMessage<T>(EventType key) => bus.AddListener<T>(key, _ => Seen.Add(key.ToString()));

    /// <summary>Dispatches a message as the session would: the registered handler for its code.</summary>
    public void Dispatch(ProtoCode code, IMessage message)
    {
        // Throws when the code has no handler, so a test cannot pass because nothing ran.
        var handler = Net.Net.GetHandler(code) ?? throw new InvalidOperationException("no handler for " + code);
        handler(message.ToByteArray());
    }

    /// <summary>
    /// Evaluated at each enumeration, so it also shows errors logged after it was first read.
    /// </summary>
    public IEnumerable<string> Errors => Net.Log.Where(l => l.StartsWith("Error:", StringComparison.Ordinal));

    /// <summary>
    /// Rows 301 and 303 share one clothing type and 302 has another, while 399 has a type that
    /// belongs to no dress part. The tables are installed before ClothingMgr and ItemMgr load from
    /// them.
    /// </summary>
    public static void LoadRows()
    {
        new Model.TableFixture()
            .Add(
                new ExcelTable.Clothing { Id = 301, MType = 11, SkinId = 1001, Slots = "1" },
                new ExcelTable.Clothing { Id = 302, MType = 12, SkinId = 1001, Slots = "2" },
                new ExcelTable.Clothing { Id = 303, MType = 11, SkinId = 1001, Slots = "3" },
                new ExcelTable.Clothing { Id = 399, MType = 40, SkinId = 1001 })
            .Add(new ExcelTable.Item { Id = 100001, Name = "木椅", ResPath = "Chair", Star = 2, First = 1, Second = 1 })
            .Install();
        ClothingMgr.Load();
        ItemMgr.Load();
    }

    public void Dispose()
    {
        // A test may have destroyed the reply manager itself.
        if (HotFix.Singleton<ProtoMgr>.Exsit())
        {
            HotFix.Singleton<ProtoMgr>.Destroy();
        }
        HotFix.Singleton<EventMgr>.Destroy();
        NetMgr.Toast = (_, _) => { };
        Net.Dispose();
    }
}
