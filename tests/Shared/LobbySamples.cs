namespace Tabrin.Tests.Shared;

/// <summary>Reply bodies that more than one test project checks against the client's records.</summary>
public static class LobbySamples
{
    /// <summary>A dragon-boat activity configuration reply (model 19) exactly as the client's writer spells it.</summary>
    public const string DuanWuReply =
        "{\"info\":{\"activity_info\":{\"A\":3,\"B\":0,\"C\":1,\"D\":2,\"rst\":[{\"rw_id\":\"z1\",\"need\":{\"A\":1,\"B\":1,\"C\":0,\"D\":0}," +
        "\"limit\":-9999,\"exchange\":-9999,\"rw\":{\"coupon\":-9999,\"chip\":5000,\"diamond\":-9999,\"phone_card_debris\":0,\"target\":-9999," +
        "\"tg\":-9999,\"auto_shot\":-9999,\"weapon\":null,\"props\":null,\"cmd\":0,\"maskCmd\":0,\"baseCmd\":0}}],\"red\":1,\"id\":\"19\",\"t\":19," +
        "\"s\":null,\"e\":null,\"n\":\"DW\",\"d\":\"x\"},\"model\":19},\"cmd\":33587426,\"maskCmd\":33554432,\"baseCmd\":32994}";
}
