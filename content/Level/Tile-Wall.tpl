<?xml version="1.0" encoding="utf-8"?>
<!-- A plain wall tile of the maze: a brick block of one cell standing on the cell. -->
<Object name="Tile-Wall">
  <Node/>
  <Object name="Mesh">
    <Node position="0,0.5,0" scale="1,1,1"/>
    <MeshHolder primitive="Cube"/>
    <MeshRenderer texture="Sprites/Level/Wall"/>
  </Object>
</Object>
