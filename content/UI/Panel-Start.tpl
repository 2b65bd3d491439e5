<?xml version="1.0" encoding="utf-8"?>
<!-- The title panel: the night-market picture, the title, and the start, settings and quit buttons in one
     column below it. Laid out on the 1920 x 1080 reference; the picture keeps the middle clear for the text. -->
<Object name="Panel-Start">
  <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
  <Object name="Image-Background">
    <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
    <UiImage sprite="Sprites/UI/title"/>
  </Object>
  <Object name="Text-Title">
    <RectNode anchorMin="0.5,0" anchorMax="0.5,0" pivot="0.5,0" position="0,150" size="1200,180"/>
    <UiText value="街市夏夜" fontSize="140" align="Center" color="#FFF4E0" takesPointer="false"/>
  </Object>
  <Object name="Text-Subtitle">
    <RectNode anchorMin="0.5,0" anchorMax="0.5,0" pivot="0.5,0" position="0,330" size="1200,60"/>
    <UiText value="一个夏夜，两段人生" fontSize="40" align="Center" color="#F2C48D" takesPointer="false"/>
  </Object>
  <Object name="Button-StartGame">
    <RectNode anchorMin="0.5,0" anchorMax="0.5,0" pivot="0.5,0" position="0,580" size="480,120"/>
    <UiImage sprite="Sprites/UI/Skin/button_orange_480x120"/>
    <Button/>
    <Object name="Text">
      <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
      <UiText value="开始游戏" fontSize="52" align="Center" color="#1B1B2F" takesPointer="false"/>
    </Object>
  </Object>
  <Object name="Button-Settings">
    <RectNode anchorMin="0.5,0" anchorMax="0.5,0" pivot="0.5,0" position="0,720" size="480,120"/>
    <UiImage sprite="Sprites/UI/Skin/button_night_480x120"/>
    <Button/>
    <Object name="Text">
      <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
      <UiText value="设置" fontSize="52" align="Center" color="#FFF4E0" takesPointer="false"/>
    </Object>
  </Object>
  <Object name="Button-QuitGame">
    <RectNode anchorMin="0.5,0" anchorMax="0.5,0" pivot="0.5,0" position="0,860" size="480,120"/>
    <UiImage sprite="Sprites/UI/Skin/button_green_480x120"/>
    <Button/>
    <Object name="Text">
      <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
      <UiText value="退出游戏" fontSize="52" align="Center" color="#FFF4E0" takesPointer="false"/>
    </Object>
  </Object>
</Object>
