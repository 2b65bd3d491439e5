<?xml version="1.0" encoding="utf-8"?>
<!-- The entrance door: the object stands at the door's hinge, half a cell toward -x from the road's centre line, so the leaf spans the road. -->
<Object name="Door-Enter">
  <Node/>
  <Object name="Leaf">
    <Node position="0.5,0.6,0" scale="1,1.2,0.15"/>
    <MeshHolder primitive="Cube"/>
    <MeshRenderer texture="Sprites/Level/Door-Enter"/>
  </Object>
</Object>
