using System.Text;
using CoreBase;
using Tideline.Engine;

namespace CoreLocalFile;

/// <summary>The local folders of account data and the key of the user-info file.</summary>
public static class PathDefine
{
    /// <summary>The persistent data folder + "/", read anew each time.</summary>
    public static string BasePath => AppHost.PersistentDataPath + "/";

    public static string userInfo => BasePath + "LocalFile/";

    /// <summary>The user-info key from the configuration: six ASCII letters.</summary>
    public static string encryptKey
    {
        get
        {
            var key = AppConfig.appConfig?.userInfoKey;
            if (key is null || key.Length != 6 || !key.All(char.IsAsciiLetter))
                throw new InvalidOperationException("the configuration's userInfoKey must be six ASCII letters");
            return key;
        }
    }
}

/// <summary>The player's local account data: a JSON text kept enciphered under <see cref="UserInfoPath"/>.</summary>
public static class AccountInfoHelper
{
    public static string UserInfoPath => PathDefine.userInfo + "UserInfo/";

    /// <summary>Writes the text enciphered, replacing the file whole; failures go to the caller.</summary>
    public static void SaveUserJsonFile(string savePath, string content)
    {
        var target = ScriptFileAccess.WriteOrThrow(savePath, nameof(SaveUserJsonFile));
        var bytes = XXTEAHelper.Encrypt(Encoding.Default.GetBytes(content), PathDefine.encryptKey);
        FileManager.Instance.CheckFileSavePath(target);
        AtomicFile.WriteAllBytes(target, bytes);
    }

    /// <summary>The stored text; the empty text for a missing or refused file, and for an unreadable one with an error line.</summary>
    public static string ReadUserJsonFile(string filePath)
    {
        if (ScriptFileAccess.ForRead(filePath, nameof(ReadUserJsonFile)) is not { } file || !File.Exists(file)) return "";
        try
        {
            var bytes = File.ReadAllBytes(file);
            return Encoding.Default.GetString(XXTEAHelper.Decrypt(bytes, PathDefine.encryptKey));
        }
        catch (Exception ex)
        {
            EngineLog.Error("RwUserInfo Read filePath:" + filePath + " erroInfo:" + ex.Message);
            return "";
        }
    }
}
