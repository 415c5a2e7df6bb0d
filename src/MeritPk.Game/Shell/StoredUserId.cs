using System.Text;
using MeritPk.Engine.Settings;
using MeritPk.Game.Model;
using MeritPk.Game.Net;
using MeritPk.Game.Net.Proto;

namespace MeritPk.Game.Shell;

/// <summary>
/// The stored user id, checked before the game logs in with it. An id longer than a login frame can carry
/// would be refused at every launch and leave the player outside every team; it reads as never written, so the
/// server makes a new account, and the file that held it is kept aside.
/// </summary>
internal static class StoredUserId
{
    // Room for the login message around its id: marker, lengths and member names.
    private const int LoginOverhead = 64;

    public static void DropIfTooLong(SettingsStore settings)
    {
        string id = settings.GetString(PkModel.UserIdSetting);
        if (FitsInLogin(id)) return;
        settings.Discard(PkModel.UserIdSetting, $"holds {id.Length} characters, more than a login can carry");
    }

    internal static bool FitsInLogin(string id)
    {
        // Every id of a sane length fits without being encoded; only one near the limit is measured.
        if ((long)id.Length * 3 + LoginOverhead <= FrameCodec.MaxFramePayload) return true;
        if (Encoding.UTF8.GetByteCount(id) > FrameCodec.MaxFramePayload) return false;
        return MessageCodec.Encode(new LoginProto { UserId = id }).Length <= FrameCodec.MaxFramePayload;
    }
}
