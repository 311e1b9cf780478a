/*
 * Holds the partner, tea, winds, mission and login records, and keeps the audio volumes. The
 * server records copy their message once, in the constructor; TeaDB also works out there how many
 * tasks remain today, so its counts belong to the moment it was built. PartnerDB can derive a map
 * from role to house out of its placements. PersistentData reads and writes volumes through a
 * preference store that start-up must set first: without it, reading gives the defaults and saving
 * does nothing. Two classes named OnePartner live in different namespaces and take different style
 * enums.
 */
namespace HotFix.DB
{
    /// <summary>The player's partners, their dispatch sites and where they are placed.</summary>
    public sealed class PartnerDB
    {
        public Dictionary<int, Model.DB.OnePartner> PartnerDic;
        /// <summary>
        /// Dispatch site id to the id of the partner there. Finding a partner's site means
        /// searching the values.
        /// </summary>
        public Dictionary<int, int> SiteDic;
        public Dictionary<string, HousePartner> HousePartnerDic;

        public PartnerDB(HallPB.PartnerDB msg)
        {
            PartnerDic = new Dictionary<int, Model.DB.OnePartner>(msg.PartnerList.Count);
            foreach (var partner in msg.PartnerList)
            {
                // Keyed by PartnerId; a partner listed twice keeps the later entry.
                PartnerDic[partner.PartnerId] = new Model.DB.OnePartner(partner);
            }
            SiteDic = new Dictionary<int, int>(msg.SiteList.Count);
            foreach (var site in msg.SiteList)
            {
                // A site listed twice keeps the later partner, but nothing stops one partner from
                // appearing under two sites.
                SiteDic[site.SiteId] = site.PartnerId;
            }
            HousePartnerDic = new Dictionary<string, HousePartner>(msg.HousePartnerDic.Count);
            foreach (var (key, house) in msg.HousePartnerDic)
            {
                HousePartnerDic[key] = new HousePartner(house);
            }
        }

        /// <summary>Role id to the house it is placed in; a role found in two houses keeps the first.</summary>
        public Dictionary<int, int> Partner2HouseDic()
        {
            // Built anew on each call from the current placements, so a result held by the caller
            // does not follow later moves.
            var result = new Dictionary<int, int>();
            foreach (var house in HousePartnerDic.Values)
            {
                foreach (var role in house.PartnerInfoDic.Values)
                {
                    // TryAdd leaves an existing entry alone, while the indexer would let the last
                    // house win. If role 4 is met in house 2 and then in house 5, the result is 4
                    // to 2. Both ids come from the records, not from the string keys.
                    result.TryAdd(role.RoleId, house.HouseId);
                }
            }
            return result;
        }
    }

    /// <summary>Practice and training tea tasks; the remaining counts are fixed when the record is built.</summary>
    public sealed class TeaDB
    {
        /// <summary>
        /// The key is the place in the server's list, counted from 0, not a task id.
        /// </summary>
        public Dictionary<int, DateTime> PracticeTeaDic = [];
        public int PracticeRemainCount;
        /// <summary>
        /// Set by the initializer before the constructor body runs, so Remain already sees 3.
        /// Changing it later does not update PracticeRemainCount.
        /// </summary>
        public int PracticeAll = 3;
        public Dictionary<int, DateTime> TrainingTeaDic = [];
        public int TrainingRemainCount;
        public int TrainingAll = 3;

        /// <summary>
        /// Reads the clock once, so both counts are measured against the same moment even if
        /// midnight falls between them.
        /// </summary>
        public TeaDB(HallPB.TeaDB? msg) : this(msg, ScreenClock.Now())
        {
        }

        public TeaDB(HallPB.TeaDB? msg, DateTime now)
        {
            // A null message leaves both maps empty, and both counts then come out at the full 3.
            if (msg is not null)
            {
                for (int i = 0; i < msg.PracticeTeaList.Count; i++)
                {
                    PracticeTeaDic[i] = WireDate.Read(msg.PracticeTeaList[i]);
                }
                for (int i = 0; i < msg.TrainingTeaList.Count; i++)
                {
                    TrainingTeaDic[i] = WireDate.Read(msg.TrainingTeaList[i]);
                }
            }
            // Must follow the loops above: Remain counts what the maps hold, and on maps still
            // empty it would return the full allowance.
            PracticeRemainCount = Remain(PracticeAll, PracticeTeaDic, now);
            TrainingRemainCount = Remain(TrainingAll, TrainingTeaDic, now);
        }

        /// <summary>
        /// Takes one off the allowance for each time that falls on the day of "now". With an
        /// allowance of 3 and times of today, today and yesterday, the result is 1.
        /// </summary>
        private static int Remain(int all, Dictionary<int, DateTime> times, DateTime now)
        {
            int left = all;
            foreach (var t in times.Values)
            {
                // Compares calendar days, not 24-hour spans: at 00:01 a time of 23:59 the evening
                // before no longer counts. Year and month are needed so that the same day number
                // in another month does not match. The test on left stops the count at 0 when
                // there are more than three times today.
                if (t.Year == now.Year && t.Month == now.Month && t.Day == now.Day && left > 0)
                {
                    left--;
                }
            }
            return left;
        }
    }

    public sealed class WindsDB
    {
        public int Duration;
        public DateTime WindsTime;

        public WindsDB(HallPB.WindsDB msg)
        {
            Duration = msg.Duration;
            WindsTime = WireDate.Read(msg.WindsTime);
        }
    }

    /// <summary>An old mission record; nothing creates one.</summary>
    public sealed class MissionDB
    {
        public string Id;
        public DateTime DailyDateTime;
        public Dictionary<int, Daily> DailyDic = [];
        public Dictionary<int, Achieve> AchieveDic = [];
        /// <summary>
        /// Two levels: an outer key, then an inner key to the award's state. PrivExpDic is a
        /// separate map, filled from its own part of the message.
        /// </summary>
        public Dictionary<string, Dictionary<string, PrivAwardState>> PrivDic = [];
        public Dictionary<string, int> PrivExpDic = [];

        public MissionDB(HallPB.MissionDB msg)
        {
            Id = msg.Id;
            DailyDateTime = WireDate.Read(msg.DailyDateTime);
            foreach (var d in msg.DailyList)
            {
                DailyDic[d.DailyId] = new Daily { DailyId = d.DailyId, Count = d.Count, Finish = d.Finish };
            }
            foreach (var a in msg.AchieveList)
            {
                AchieveDic[a.AchieveId] = new Achieve { AchieveId = a.AchieveId, StageIndex = a.StageIndex };
            }
            foreach (var (key, one) in msg.PrivDic)
            {
                // A new inner map for each outer key; one map shared between them would mix their
                // states.
                var inner = new Dictionary<string, PrivAwardState>();
                foreach (var (k, v) in one.OneDic)
                {
                    // The wire holds a number: 1 becomes CanClaim and 2 Rewarded. Other numbers
                    // are kept without a check.
                    inner[k] = (PrivAwardState)v;
                }
                PrivDic[key] = inner;
            }
            foreach (var (key, value) in msg.PrivExpDic)
            {
                PrivExpDic[key] = value;
            }
        }
    }

    public sealed class Daily
    {
        public int DailyId;
        public int Count;
        public bool Finish;
    }

    public sealed class Achieve
    {
        public int AchieveId;
        public int StageIndex;
    }
}

namespace HotFix.Model.DB
{
    /// <summary>One of the player's partners.</summary>
    public sealed class OnePartner
    {
        public int PartnerId;
        public int Exp;
        public int Level;
        public int StarStepId;
        public int Star;
        public int Step;
        /// <summary>
        /// The five style values from here to Elegant are what GetStyleValue chooses between.
        /// </summary>
        public int Warm;
        public int Fashion;
        public int Simple;
        public int Gorgeous;
        public int Elegant;
        public int State;
        public DateTime BeginTime;
        public int Skill_1;
        public int Skill_2;
        public int Skill_3;
        public int DispatchLevel;

        public OnePartner(HallPB.OnePartner msg)
        {
            PartnerId = msg.PartnerId;
            Exp = msg.Exp;
            Level = msg.Level;
            StarStepId = msg.StarStepId;
            Star = msg.Star;
            Step = msg.Step;
            Warm = msg.Warm;
            Fashion = msg.Fashion;
            Simple = msg.Simple;
            Gorgeous = msg.Gorgeous;
            Elegant = msg.Elegant;
            State = msg.State;
            // WireDate is in HotFix.DB, but a bare DB in this namespace means HotFix.Model.DB, so
            // the name is written out in full.
            BeginTime = global::HotFix.DB.WireDate.Read(msg.BeginTime);
            Skill_1 = msg.Skill1;
            Skill_2 = msg.Skill2;
            Skill_3 = msg.Skill3;
            DispatchLevel = msg.DispatchLevel;
        }

        /// <summary>
        /// Style here is not HotFix.DB.Style, which has no Fashion or Gorgeous member. A style
        /// without an arm gives 0, the same result as a partner whose value is 0.
        /// </summary>
        public int GetStyleValue(Style style) => style switch
        {
            Style.Warm => Warm,
            Style.Fashion => Fashion,
            Style.Simple => Simple,
            Style.Gorgeous => Gorgeous,
            Style.Elegant => Elegant,
            _ => 0,
        };
    }
}

namespace HotFix.Common.DB
{
    /// <summary>A second partner class with the same fields; nothing uses it.</summary>
    public sealed class OnePartner
    {
        public int PartnerId { get; set; }
        public int Exp { get; set; }
        public int Level { get; set; }
        public int StarStepId { get; set; }
        public int Star { get; set; }
        public int Step { get; set; }
        public int Warm { get; set; }
        public int Fashion { get; set; }
        public int Simple { get; set; }
        public int Gorgeous { get; set; }
        public int Elegant { get; set; }
        public int State { get; set; }
        public DateTime BeginTime { get; set; }
        public int Skill_1 { get; set; }
        public int Skill_2 { get; set; }
        public int Skill_3 { get; set; }
        public int DispatchLevel { get; set; }

        /// <summary>
        /// This enum names three styles differently from the fields: Special reads Fashion,
        /// Interest reads Gorgeous and Comfortable reads Elegant. With Gorgeous at 40,
        /// Style.Interest returns 40. None and unnamed numbers return 0, as does a new style until
        /// it gets an arm.
        /// </summary>
        public int GetStyleValue(global::HotFix.DB.Style style) => style switch
        {
            global::HotFix.DB.Style.Warm => Warm,
            global::HotFix.DB.Style.Special => Fashion,
            global::HotFix.DB.Style.Simple => Simple,
            global::HotFix.DB.Style.Interest => Gorgeous,
            global::HotFix.DB.Style.Comfortable => Elegant,
            _ => 0,
        };
    }
}

namespace HotFix
{
    /// <summary>A login record with no users.</summary>
    public sealed class LoginDB
    {
        public string? Id;
        /// <summary>
        /// An account type that was never set reads as PhoneCode, because that member is 0.
        /// </summary>
        public Common.DB.AccountType AccountType;
        public string? OpenId;
        public string? Phone;
        public string? ShortCode;
        public string? DeviceID;
        public DateTime BuildTime;
        public string? Token;
    }

    /// <summary>Music and voice volume, 0 to 1.</summary>
    public sealed class AudioVolume
    {
        public float musicValue;
        public float voiceValue;
    }

    /// <summary>The engine's player preferences, as far as the volumes need them.</summary>
    public interface IPlayerPrefs
    {
        /// <summary>
        /// Returns whether the key has a value. GetAudioVolume uses the out value only on true, so
        /// what it holds on false does not matter.
        /// </summary>
        bool TryGetFloat(string key, out float value);

        void SetFloat(string key, float value);
    }

    /// <summary>The audio volumes kept in the player preferences.</summary>
    public static class PersistentData
    {
        /// <summary>Set by start-up to the engine's preference store.</summary>
        public static IPlayerPrefs? Prefs
        {
            // The store lives in ModelContext.Current, not in a static field here, so reading and
            // saving use whichever context is current at the time of the call.
            get => ModelContext.Current.Prefs;
            set => ModelContext.Current.Prefs = value;
        }

        public static AudioVolume GetAudioVolume()
        {
            // Both volumes start at 0.8, which stands when there is no store or no saved value.
            var volume = new AudioVolume { musicValue = 0.8f, voiceValue = 0.8f };
            if (Prefs is { } prefs)
            {
                // Each key is looked up by itself. With only music saved at 0.3, the result is 0.3
                // for music and 0.8 for voice.
                if (prefs.TryGetFloat("MusicValue", out float music))
                {
                    volume.musicValue = music;
                }
                if (prefs.TryGetFloat("VoiceValue", out float voice))
                {
                    volume.voiceValue = voice;
                }
            }
            // A new object on each call; changing it does not save anything until SaveAudioVolume
            // is called.
            return volume;
        }

        public static void SaveAudioVolume(float musicValue, float voiceValue)
        {
            // The key names must match those in GetAudioVolume; renaming one side alone would
            // bring that volume back to its default. The values are passed on as given, so the
            // caller keeps them within 0 to 1.
            Prefs?.SetFloat("MusicValue", musicValue);
            Prefs?.SetFloat("VoiceValue", voiceValue);
        }
    }
}
