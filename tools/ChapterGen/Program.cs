using ChapterGen;
using UnitGen;

// Usage: ChapterGen [repository root]. Writes a scene for every row of content/tables/ChapterData.tsv
// under content/Scenes, from the layouts in Layouts.cs.
return ToolMain.Run<ChapterGenException>(args, content => ChapterGen.Generator.Write(content, ChapterGen.Generator.Generate(content)));
