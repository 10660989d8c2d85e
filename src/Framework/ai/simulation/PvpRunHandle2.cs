using System.Globalization;
using Framework.App;
using Framework.Core;

namespace Framework.AI;

/// <summary>Like <see cref="PvpRunHandle"/>, below "__Output/PvpRun2", with a folder named by the time stamp alone.</summary>
[LuaExport(Members = [nameof(InitDir), nameof(EndWrite), nameof(outputPath), nameof(dirPath), nameof(fileName)])]
public class PvpRunHandle2 : PvpRunHandle
{
    public void InitDir() => Begin("pvpRunCard2_" + Utils.GetTimeStamp().ToString(CultureInfo.InvariantCulture), deleteFirst: false);

    protected override string DefaultOutputPath() => Path.Combine(RunCardTools.OutputRoot, "__Output", "PvpRun2");
}
