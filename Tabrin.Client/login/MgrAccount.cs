namespace Tabrin.Client;

/// <summary>Empty on the native side: the saved accounts are the script module "MgrAccount"'s.</summary>
public class MgrAccount : ISingleton<MgrAccount>
{
}
