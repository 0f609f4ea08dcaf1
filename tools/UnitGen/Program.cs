using UnitGen;

// Usage: UnitGen [repository root]. Writes the unit templates, their clips and the projectiles
// under content/Resources from content/tables/UnitData.tsv and the looks in Designs.cs, and the
// building meshes of Buildings.cs.
return ToolMain.Run<UnitGenException>(args, content => Generator.Write(content, Generator.Generate(content)));
