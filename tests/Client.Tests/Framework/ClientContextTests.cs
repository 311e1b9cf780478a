/*
 * Checks that replaceable services live in the current ClientContext and not in statics of their
 * own. Static names such as NetLog.Sink or ScreenNet.Send pass reads and writes on to
 * ClientContext.Current, so ClientContext.Fresh() resets them together by swapping the context.
 * Two tests exercise that forwarding, and a third searches the assembly by reflection for static
 * fields that would escape it.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using HotFix;

namespace Client.Tests.Framework;

public sealed class ClientContextTests : IDisposable
{
    /// <summary>
    /// The tests leave replaced services in the current context, so a new one is put in place for
    /// whatever runs next.
    /// </summary>
    public void Dispose() => ClientContext.Fresh();

    [Fact]
    public void A_fresh_context_forgets_what_the_last_one_replaced_in_every_layer()
    {
        // Kept so that the assertions can compare both contexts: the replacements below are
        // written through the static names while this one is current.
        var old = ClientContext.Current;
        HotFix.ExcelTable.TableFiles.Source = _ => [1];
        LoadingUIMgr.NextBackground = () => 4;
        NetLog.Sink = (_, _) => { };
        TapTapHelper.Sdk = new DesktopGamePlatform();
        ScreenNet.Send = (_, _) => { };

        var fresh = ClientContext.Fresh();

        Assert.Same(fresh, ClientContext.Current);
        Assert.NotSame(old.Net, fresh.Net);
        Assert.Null(HotFix.ExcelTable.TableFiles.Source);
        Assert.InRange(LoadingUIMgr.NextBackground(), 1, 5);
        Assert.NotSame(old.Net.GamePlatform, TapTapHelper.Sdk);
        Assert.NotSame(old.Net.LogSink, NetLog.Sink);
        Assert.NotSame(old.Screens.Send, ScreenNet.Send);
        // The replaced services stay on the old context: nothing was written through to the new one.
        Assert.Equal(4, old.Framework.NextBackground());
        Assert.NotNull(old.Model.TableSource);
    }

    [Fact]
    public void The_static_names_read_and_write_the_current_context()
    {
        var context = ClientContext.Fresh();
        Action<HallPB.ProtoCode, Google.Protobuf.IMessage> send = (_, _) => { };
        context.Screens.Send = send;
        Assert.Same(send, ScreenNet.Send);
        Func<int, int> range = _ => 0;
        AudioMgr.Range = range;
        Assert.Same(range, context.Framework.AudioRange);
        NetLog.Sink = null!;
        // Assigning null does not leave the sink null, so reading it back gives a usable delegate.
        Assert.NotNull(context.Net.LogSink);
    }

    // Hooks whose names the game's design gives them, kept where they are.
    private static readonly string[] NamedHooks = ["HotFix.VersionHelper.OnEnterGame"];

    // Set by the story's registration at every start; no test replaces them.
    private static readonly string[] StartupRegistered =
        ["Home.Scene.ShowCreateRole", "Home.View.HomeUI.ShowFirstGuide"];

    [Fact]
    public void No_replaceable_service_is_kept_in_a_static_of_its_own()
    {
        var found = new List<string>();
        foreach (var type in typeof(ClientContext).Assembly.GetTypes())
        {
            // Lambda caches of the compiler.
            if (type.IsDefined(typeof(CompilerGeneratedAttribute)))
            {
                continue;
            }
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Readonly and constant fields cannot be replaced at run time, so they do not
                // count. A field is taken to back an event when its type equals the handler type
                // of a static event on the same class.
                if (field.IsInitOnly || field.IsLiteral || !IsService(field.FieldType) || BacksAnEvent(type, field))
                {
                    continue;
                }
                // An auto-property's backing field is named after the property.
                var name = field.IsDefined(typeof(CompilerGeneratedAttribute))
                    ? field.Name.TrimStart('<').Split('>')[0]
                    : field.Name;
                // A backing field is called "<Sink>k__BackingField"; trimming "<" and cutting at
                // ">" leaves "Sink". Nested types have "+" in their full name, changed to "." to
                // match the spelling in the two exception lists.
                found.Add(type.FullName!.Replace('+', '.') + "." + name);
            }
        }
        Assert.Empty(found.Except(NamedHooks).Except(StartupRegistered).Order());
    }

    // The listeners of an event are its subscribers' business, not a service to replace.
    private static bool BacksAnEvent(Type type, FieldInfo field) =>
        type.GetEvents(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Any(e => e.EventHandlerType == field.FieldType);

    /// <summary>
    /// Any delegate type counts, and so does an interface whose namespace starts with "HotFix". A
    /// type in the global namespace has a null namespace, which compares as false.
    /// </summary>
    private static bool IsService(Type type) =>
        typeof(Delegate).IsAssignableFrom(type)
        || (type.IsInterface && type.Namespace?.StartsWith("HotFix", StringComparison.Ordinal) == true);
}
