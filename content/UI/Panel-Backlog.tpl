<?xml version="1.0" encoding="utf-8"?>
<!-- The backlog (记录): the texts shown so far in this play-through, over the story panel. A dim backdrop that
     takes the pointer, so nothing beneath can be clicked; a box with the title, the close button, the rows and a
     scroll bar. The rows are placed by the panel from the bottom up, each as tall as its text; the template gives
     their columns, font and colours. Laid out on the 1920 x 1080 reference. -->
<Object name="Panel-Backlog">
  <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
  <UiImage color="#05081ACC"/>
  <Object name="Image-Box">
    <RectNode anchorMin="0.5,0.5" anchorMax="0.5,0.5" size="1640,940"/>
    <UiImage sprite="Sprites/UI/Skin/panel_backlog_1640x940"/>
    <Object name="Text-Title">
      <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="70,46" size="400,80"/>
      <UiText value="记录" fontSize="56" align="Left" color="#F5F0E6" takesPointer="false"/>
    </Object>
    <Object name="Button-Cancel">
      <RectNode anchorMin="1,0" anchorMax="1,0" pivot="1,0" position="-60,36" size="320,100"/>
      <UiImage sprite="Sprites/UI/Skin/button_green_320x100"/>
      <Button/>
      <Object name="Text">
        <RectNode anchorMin="0,0" anchorMax="1,1" size="-40,0"/>
        <UiText value="返回" fontSize="44" align="Center" color="#FFF4E0" takesPointer="false"/>
      </Object>
    </Object>
    <Object name="Empty-Rows">
      <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="70,170" size="1460,660"/>
      <Object name="Empty-Row1" active="false">
        <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="0,0" size="1460,52"/>
        <Object name="Text-Speaker">
          <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="0,0" size="250,52"/>
          <UiText value="" fontSize="40" align="TopLeft" wrap="false" color="#FFBA56" takesPointer="false"/>
        </Object>
        <Object name="Text-Line">
          <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="270,0" size="1190,52"/>
          <UiText value="" fontSize="40" align="TopLeft" wrap="true" color="#F5F0E6" takesPointer="false"/>
        </Object>
      </Object>
      <Object name="Empty-Row2" active="false">
        <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="0,0" size="1460,52"/>
        <Object name="Text-Speaker">
          <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="0,0" size="250,52"/>
          <UiText value="" fontSize="40" align="TopLeft" wrap="false" color="#FFBA56" takesPointer="false"/>
        </Object>
        <Object name="Text-Line">
          <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="270,0" size="1190,52"/>
          <UiText value="" fontSize="40" align="TopLeft" wrap="true" color="#F5F0E6" takesPointer="false"/>
        </Object>
      </Object>
      <Object name="Empty-Row3" active="false">
        <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="0,0" size="1460,52"/>
        <Object name="Text-Speaker">
          <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="0,0" size="250,52"/>
          <UiText value="" fontSize="40" align="TopLeft" wrap="false" color="#FFBA56" takesPointer="false"/>
        </Object>
        <Object name="Text-Line">
          <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="270,0" size="1190,52"/>
          <UiText value="" fontSize="40" align="TopLeft" wrap="true" color="#F5F0E6" takesPointer="false"/>
        </Object>
      </Object>
      <Object name="Empty-Row4" active="false">
        <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="0,0" size="1460,52"/>
        <Object name="Text-Speaker">
          <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="0,0" size="250,52"/>
          <UiText value="" fontSize="40" align="TopLeft" wrap="false" color="#FFBA56" takesPointer="false"/>
        </Object>
        <Object name="Text-Line">
          <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="270,0" size="1190,52"/>
          <UiText value="" fontSize="40" align="TopLeft" wrap="true" color="#F5F0E6" takesPointer="false"/>
        </Object>
      </Object>
      <Object name="Empty-Row5" active="false">
        <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="0,0" size="1460,52"/>
        <Object name="Text-Speaker">
          <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="0,0" size="250,52"/>
          <UiText value="" fontSize="40" align="TopLeft" wrap="false" color="#FFBA56" takesPointer="false"/>
        </Object>
        <Object name="Text-Line">
          <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="270,0" size="1190,52"/>
          <UiText value="" fontSize="40" align="TopLeft" wrap="true" color="#F5F0E6" takesPointer="false"/>
        </Object>
      </Object>
      <Object name="Empty-Row6" active="false">
        <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="0,0" size="1460,52"/>
        <Object name="Text-Speaker">
          <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="0,0" size="250,52"/>
          <UiText value="" fontSize="40" align="TopLeft" wrap="false" color="#FFBA56" takesPointer="false"/>
        </Object>
        <Object name="Text-Line">
          <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="270,0" size="1190,52"/>
          <UiText value="" fontSize="40" align="TopLeft" wrap="true" color="#F5F0E6" takesPointer="false"/>
        </Object>
      </Object>
      <Object name="Empty-Row7" active="false">
        <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="0,0" size="1460,52"/>
        <Object name="Text-Speaker">
          <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="0,0" size="250,52"/>
          <UiText value="" fontSize="40" align="TopLeft" wrap="false" color="#FFBA56" takesPointer="false"/>
        </Object>
        <Object name="Text-Line">
          <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="270,0" size="1190,52"/>
          <UiText value="" fontSize="40" align="TopLeft" wrap="true" color="#F5F0E6" takesPointer="false"/>
        </Object>
      </Object>
      <Object name="Empty-Row8" active="false">
        <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="0,0" size="1460,52"/>
        <Object name="Text-Speaker">
          <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="0,0" size="250,52"/>
          <UiText value="" fontSize="40" align="TopLeft" wrap="false" color="#FFBA56" takesPointer="false"/>
        </Object>
        <Object name="Text-Line">
          <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="270,0" size="1190,52"/>
          <UiText value="" fontSize="40" align="TopLeft" wrap="true" color="#F5F0E6" takesPointer="false"/>
        </Object>
      </Object>
      <Object name="Empty-Row9" active="false">
        <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="0,0" size="1460,52"/>
        <Object name="Text-Speaker">
          <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="0,0" size="250,52"/>
          <UiText value="" fontSize="40" align="TopLeft" wrap="false" color="#FFBA56" takesPointer="false"/>
        </Object>
        <Object name="Text-Line">
          <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="270,0" size="1190,52"/>
          <UiText value="" fontSize="40" align="TopLeft" wrap="true" color="#F5F0E6" takesPointer="false"/>
        </Object>
      </Object>
      <Object name="Empty-Row10" active="false">
        <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="0,0" size="1460,52"/>
        <Object name="Text-Speaker">
          <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="0,0" size="250,52"/>
          <UiText value="" fontSize="40" align="TopLeft" wrap="false" color="#FFBA56" takesPointer="false"/>
        </Object>
        <Object name="Text-Line">
          <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="270,0" size="1190,52"/>
          <UiText value="" fontSize="40" align="TopLeft" wrap="true" color="#F5F0E6" takesPointer="false"/>
        </Object>
      </Object>
      <Object name="Empty-Row11" active="false">
        <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="0,0" size="1460,52"/>
        <Object name="Text-Speaker">
          <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="0,0" size="250,52"/>
          <UiText value="" fontSize="40" align="TopLeft" wrap="false" color="#FFBA56" takesPointer="false"/>
        </Object>
        <Object name="Text-Line">
          <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="270,0" size="1190,52"/>
          <UiText value="" fontSize="40" align="TopLeft" wrap="true" color="#F5F0E6" takesPointer="false"/>
        </Object>
      </Object>
      <Object name="Empty-Row12" active="false">
        <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="0,0" size="1460,52"/>
        <Object name="Text-Speaker">
          <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="0,0" size="250,52"/>
          <UiText value="" fontSize="40" align="TopLeft" wrap="false" color="#FFBA56" takesPointer="false"/>
        </Object>
        <Object name="Text-Line">
          <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="270,0" size="1190,52"/>
          <UiText value="" fontSize="40" align="TopLeft" wrap="true" color="#F5F0E6" takesPointer="false"/>
        </Object>
      </Object>
    </Object>
    <Object name="Text-Empty" active="false">
      <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="70,170" size="1460,660"/>
      <UiText value="这一局还没有读过的句子" fontSize="44" align="Center" color="#C8C0B4" takesPointer="false"/>
    </Object>
    <Object name="Image-ScrollTrack" active="false">
      <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="1562,170" size="12,660"/>
      <UiImage color="#FFFFFF26" takesPointer="false"/>
      <Object name="Image-ScrollThumb">
        <RectNode anchorMin="0,0" anchorMax="0,0" pivot="0,0" position="0,0" size="12,120"/>
        <UiImage color="#FFBA56" takesPointer="false"/>
      </Object>
    </Object>
    <Object name="Text-Hint">
      <RectNode anchorMin="0,1" anchorMax="1,1" pivot="0.5,1" position="0,-40" size="-140,50"/>
      <UiText value="滚轮、方向键或翻页键翻看，右键或 Esc 关闭" fontSize="32" align="Center" color="#C8C0B4" takesPointer="false"/>
    </Object>
  </Object>
</Object>
