namespace Tabrin.Client;

/// <summary>A red packet; the table's red-packet reply holds the same record.</summary>
public class Recharge
{
    public int times_tamp;
    public int packet_sum;
    public int send_gold;
    public int get_money;
    public int surplus;
    public string? nick;
    public int vip;
    public string? packet_type;

    public int Times { get => times_tamp; set => times_tamp = value; }
}
