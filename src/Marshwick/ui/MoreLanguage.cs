namespace Marshwick;

/// <summary>A language form with the base's behaviour only.</summary>
public sealed class MoreLanguage : UGuiForm
{
}
