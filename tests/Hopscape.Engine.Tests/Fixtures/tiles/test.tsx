<?xml version="1.0" encoding="UTF-8"?>
<tileset version="1.8" tiledversion="1.8.2" name="test" tilewidth="32" tileheight="32" tilecount="8" columns="4">
 <image source="test.png" width="128" height="64"/>
 <tile id="0">
  <properties>
   <property name="name" value="ground"/>
  </properties>
 </tile>
 <tile id="1">
  <properties>
   <property name="shape" value="Slope45Right"/>
  </properties>
 </tile>
 <tile id="2">
  <properties>
   <property name="shape" value="HalfTop"/>
   <property name="tag" value="Platform"/>
  </properties>
 </tile>
 <tile id="3">
  <properties>
   <property name="name" value="marker_brick"/>
   <property name="shape" value="None"/>
  </properties>
 </tile>
 <tile id="4">
  <animation>
   <frame tileid="4" duration="100"/>
   <frame tileid="5" duration="250"/>
  </animation>
 </tile>
 <tile id="6" type="FxCoin"/>
</tileset>
