namespace Quillbrook.Shell.Net;

/// <summary>The network layer's log: to a callback when one is set, else to the console with a banner per level.</summary>
public static class PETool
{
    /// <summary>When false, nothing is logged.</summary>
    public static volatile bool log = true;

    /// <summary>Receives every line (text, level as an integer) instead of the console; must accept any thread.</summary>
    public static volatile Action<string, int>? logCB;

    public static void LogMsg(string msg, LogLevel lv = LogLevel.None)
    {
        if (!log)
        {
            return;
        }

        var line = DateTime.Now.ToLongTimeString() + " >> " + msg;
        var cb = logCB;
        if (cb is not null)
        {
            cb(line, (int)lv);
            return;
        }

        switch (lv)
        {
            case LogLevel.None:
                Console.WriteLine(line);
                break;
            case LogLevel.Warn:
                Console.WriteLine("//--------------------Warn--------------------//");
                Console.WriteLine(line);
                break;
            case LogLevel.Error:
                Console.WriteLine("//--------------------Error--------------------//");
                Console.WriteLine(line);
                break;
            case LogLevel.Info:
                Console.WriteLine("//--------------------Info--------------------//");
                Console.WriteLine(line);
                break;
            default:
                Console.WriteLine("//--------------------Error--------------------//");
                Console.WriteLine(line + " >> Unknow Log Type\n");
                break;
        }
    }
}
