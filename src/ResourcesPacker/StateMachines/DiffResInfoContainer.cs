using System.Collections.Generic;
using ResourcesPacker.Datas;

namespace ResourcesPacker.StateMachines;

/// <summary>The changed files of one installed package, in the package's index order.</summary>
public readonly record struct DiffResInfoContainer(int PkgTag, List<ResInfo> DiffResInfos);
