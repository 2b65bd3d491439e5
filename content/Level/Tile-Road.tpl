<?xml version="1.0" encoding="utf-8"?>
<!-- A road tile of the maze: a flat slab one cell wide whose top lies at the cell's height (y 0). -->
<Object name="Tile-Road">
  <Node/>
  <Object name="Mesh">
    <Node position="0,-0.05,0" scale="1,0.1,1"/>
    <MeshHolder primitive="Cube"/>
    <MeshRenderer texture="Sprites/Level/Road"/>
  </Object>
</Object>
