using System.Reflection;
using System.Reflection.Emit;

namespace GameClient.Tests.Resources;

/// <summary>Small assembly images with names of their own, so that every test loads code the process has not seen.</summary>
public static class HotUpdateAssemblies
{
    public static byte[] Emit(string assemblyName)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(assemblyName), typeof(object).Assembly);
        var module = builder.DefineDynamicModule(assemblyName);
        module.DefineType(assemblyName + ".Marker", TypeAttributes.Public | TypeAttributes.Class).CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }

    public static string UniqueName(string stem) => stem + "_" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>Writes the code package: the metadata list and images, GameCore.dll and GamePlay.dll as ".bytes".</summary>
    public static (string Core, string Play) WriteCodePackage(ResourceWorld w, string metadataList = "MetaA.dll!!MetaB.dll!")
    {
        const string root = "Assets/HotUpdateDlls/";
        w.Write("CodePackage", root + "MetaDataDllToLoad.txt", metadataList);
        foreach (var name in metadataList.Split('!', StringSplitOptions.RemoveEmptyEntries))
            w.Write("CodePackage", root + "MetaDataDll/" + name + ".bytes", Emit(UniqueName("Meta")));
        var core = UniqueName("GameCore");
        var play = UniqueName("GamePlay");
        w.Write("CodePackage", root + "HotUpdateDll/GameCore.dll.bytes", Emit(core));
        w.Write("CodePackage", root + "HotUpdateDll/GamePlay.dll.bytes", Emit(play));
        return (core, play);
    }
}
