using Engine.Scene;

namespace HotFix;

/// <summary>The privacy-policy panel: a page of text with no behaviour of its own.</summary>
public class PrivacyPolicyUI : Behaviour
{
    public static readonly string ResPath = "UI/PrivacyPolicy/PrivacyPolicyUI.prefab";
}
