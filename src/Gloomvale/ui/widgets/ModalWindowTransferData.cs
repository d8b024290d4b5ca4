/// <summary>The account-transfer prompt: the pending federated sign-in it is about (kept in memory only, never shown).</summary>
public class ModalWindowTransferData : ModalWindowContent
{
    public string ProviderName { get; private set; } = string.Empty;
    public string Token { get; private set; } = string.Empty;
    public string SignInOption { get; private set; } = string.Empty;

    public void ShowDialog(string providerName, string token, string signInOption)
    {
        ProviderName = providerName ?? string.Empty;
        Token = token ?? string.Empty;
        SignInOption = signInOption ?? string.Empty;
        ShowDialog();
    }

    public void ClearDialog()
    {
        ProviderName = string.Empty;
        Token = string.Empty;
        SignInOption = string.Empty;
    }
}
